using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.Progression;
using Plat;
using Xunit;

namespace Game.Tests;

public class UnlockLevelTests
{
    const float Dt = 1f / 60f;

    static PlayerController Boot(int cash, bool freshStore = true)
    {
        if (freshStore) Fresh.Start();
        else
        {
            World.Reset();
            GameData.Reload();
            CameraFocusRequests.Handler = null;
        }
        if (cash > 0) Prefs.SetString("PlayerInventory", "{\"cash\":" + cash + "}");
        World.RethrowHookErrors = true;
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Dt);
        input.Press(Screen.Width / 2f, Screen.Height / 2f); App.RunFrame(Dt);
        input.Release(); App.RunFrames(3, Dt);
        return World.FindFirst<PlayerController>();
    }

}
