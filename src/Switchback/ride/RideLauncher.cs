/*
 * Resolves a level and an optional vehicle, stores both in the GameManager and loads the scene
 * that StartGame names. A failed lookup returns false with a message in error; true means the load
 * was requested.
 */
using Switchback.Engine;

namespace Switchback;

/// <summary>Starts a ride of a level straight from the command line, optionally with the bot driving.</summary>
public static class RideLauncher
{
    public static bool Start(string levelId, string? vehicleId, bool bot, bool quitAtEnd, out string? error)
    {
        error = null;
        // Either the identifier or the name may match, with exact case; the first match in the
        // settings' order wins.
        var level = GameManager.settings.levels.FirstOrDefault(l => l is not null && (l.identifier == levelId || l.name == levelId));
        if (level is null)
        {
            error = $"there is no level '{levelId}'. Known levels: {string.Join(", ", GameManager.settings.levels.Where(l => l is not null).Select(l => l.identifier))}";
            return false;
        }
        IVehicleController? vehicle = GameManager.settings.freeVehicle;
        if (vehicleId is not null)
        {
            vehicle = VehicleDescriptor.Load(vehicleId)?.controller;
            if (vehicle is null)
            {
                error = $"there is no vehicle '{vehicleId}'. Known vehicles: {string.Join(", ", VehicleDescriptor.GetAllIdentifiers())}";
                return false;
            }
        }
        GameManager.SelectLevel(level);
        GameManager.SelectVehicle(vehicle);
        var scene = GameManager.StartGame();
        // The selections above are already made here, so this failure leaves them in place.
        if (scene is null || !SceneManager.Exists(scene))
        {
            error = $"the level '{levelId}' has no scene '{scene}' yet.";
            return false;
        }
        if (bot)
        {
            void AddBot(Scene loaded, LoadSceneMode mode)
            {
                // Other scenes can load too, such as the ride screen; the handler waits for the
                // level's own scene, then unsubscribes so that one bot is made.
                if (loaded.name != scene) return;
                SceneManager.sceneLoaded -= AddBot;
                var driver = new GameObject("Bot").AddComponent<BotDriver>();
                driver.quitAtEnd = quitAtEnd;
            }
            // Subscribed before LoadScene so that the event cannot be missed.
            SceneManager.sceneLoaded += AddBot;
        }
        SceneManager.LoadScene(scene);
        return true;
    }
}
