using System.Globalization;
using Plat;

namespace Game.Kits;

/// <summary>Saves a PNG of the window into the saves folder when its key goes down (F12, or P).</summary>
public class ScreenShot : Behaviour
{
    /// <summary>The last file asked for.</summary>
    public string LastPath { get; private set; }

    protected override void Update()
    {
        if (Keys.Down(Key.F12) || Keys.Down(Key.P)) Take();
    }

    /// <summary>Asks the window for the next frame as "screenshot-&lt;time&gt;.png" in the saves folder.</summary>
    public string Take()
    {
        var folder = Prefs.SaveFolder ?? Directory.GetCurrentDirectory();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        LastPath = Path.Combine(folder, $"screenshot-{stamp}.png");
        ScreenCapture.Request(LastPath);
        Log.Info("Screenshot: " + LastPath);
        return LastPath;
    }
}

/// <summary>An empty component for trying things in a scene.</summary>
public class Test : Behaviour { }
