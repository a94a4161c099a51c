using Game.Demo;
using Game.Motion;
using Plat;
using Xunit;

namespace Game.Tests;

public class FlightDemoTests
{
    [Fact]
    public void TheDemoFillsTheBackAndEmptiesItAgain_WithoutErrors()
    {
        World.Reset();
        Prefs.ResetInMemory();
        var errors = new List<string>();
        Action<LogLevel, string> sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        Log.Sink += sink;
        try
        {
            DemoFlightStream stream = null;
            Scenes.Register("FlightDemo", b => stream = DemoFlights.Install(b));
            Scenes.LoadNow("FlightDemo");
            var carrier = stream.Receiver;
            int most = 0, flyingSeen = 0;
            bool emptiedAfterFull = false;
            for (int i = 0; i < 60 * 12; i++)
            {
                App.RunFrame(1 / 60f);
                most = Math.Max(most, carrier.ItemsCount);
                flyingSeen = Math.Max(flyingSeen, World.FindAll<SplashObject3D>().Count);
                if (most == 10 && carrier.ItemsCount == 0) emptiedAfterFull = true;
            }
            Assert.Equal(10, most);
            Assert.True(emptiedAfterFull);
            Assert.True(flyingSeen >= 2);
            Assert.Empty(errors);
            Assert.Equal(carrier.ItemsCount, carrier.itemStacker.ItemsCount);
        }
        finally { Log.Sink -= sink; }
    }
}
