using System.Diagnostics;
using System.Globalization;
using com.quorvane.engine.core;
using com.quorvane.engine.scenes;
using com.quorvane.foodgame.backend;

namespace com.quorvane.app;

/// <summary>
/// The start-up figure a player feels: from the process's launch to the first moment the main menu
/// has been drawn and the backend is available, so the menu takes input and signs in. Logged once
/// as "Main menu ready N ms after launch".
/// </summary>
internal static class StartFigures
{
    const string MENU_SCENE = "MainMenu";

    public static void WatchMenu(BackendClient backend)
    {
        bool drawn = false, available = backend.Available, logged = false;
        void Report()
        {
            if (logged || !drawn || !available) return;
            logged = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Main menu ready {0:0} ms after launch", SinceLaunch()));
        }
        void OnAvailability(bool now)
        {
            if (!now) return;
            available = true;
            backend.AvailabilityChanged -= OnAvailability;
            Report();
        }
        void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            if (scene.name != MENU_SCENE) return;
            SceneManager.sceneLoaded -= OnLoaded;
            // posted work runs at the start of the next frame, once the frame that loaded the menu is on screen
            MainThreadContext.instance.Post(() =>
            {
                drawn = true;
                Report();
            });
        }
        backend.AvailabilityChanged += OnAvailability;
        SceneManager.sceneLoaded += OnLoaded;
    }

    public static double SinceLaunch() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
