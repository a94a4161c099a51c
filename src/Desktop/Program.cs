using Game;
using Plat;

namespace Desktop;

public static class Program
{
    public const float HeadlessFrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        if (options.Error != null)
        {
            Console.Error.WriteLine($"error: {options.Error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(Options.HelpText);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.HelpText);
            return 0;
        }

        try
        {
            GameBoot.RegisterScenes();
        }
        catch (Game.Core.ContentException e)
        {
            Console.Error.WriteLine($"error: the game content cannot be loaded: {e.Message}");
            return 3;
        }
        string scene = options.Scene ?? GameBoot.StartScene;
        if (!Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"error: there is no scene '{scene}'; scenes: {string.Join(", ", Scenes.Registered)}");
            return 2;
        }

        Prefs.Open(options.SaveDir);
        return options.Headless ? RunHeadless(options, scene) : Window.Run(options, scene);
    }

    /// <summary>No window and no drawing: fixed frame time, as fast as the machine goes.</summary>
    static int RunHeadless(Options options, string scene)
    {
        App.UseRealClock = false;
        try
        {
            Scenes.LoadNow(scene);
            App.RunFor(options.Seconds, HeadlessFrameTime);
        }
        finally
        {
            App.Quit();
            World.Reset();
            Prefs.Close();
        }
        return 0;
    }
}
