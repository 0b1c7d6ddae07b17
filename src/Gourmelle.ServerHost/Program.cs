// gourmelle-server [options]: the same as `gourmelle serve [options]`, without the game.
return await com.quorvane.server.ServeCommand.RunAsync(args);
