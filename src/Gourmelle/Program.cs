if (args.Length > 0 && args[0] == "serve") return await com.quorvane.server.ServeCommand.RunAsync(args[1..]);
Console.WriteLine("Gourmelle");
return 0;
