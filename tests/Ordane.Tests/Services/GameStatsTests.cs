using Ordane.Core;
using Ordane.Engine;

namespace Ordane.Tests.Services;

[Collection(FrameworkCollection.Name)]
public sealed class GameStatsTests : IDisposable
{
    private readonly TestPlayer _player = new();

    public GameStatsTests()
    {
        GameStats.ResetForTests();
    }

    public void Dispose() => _player.Dispose();

    [Fact]
    public void InitializeTwiceLeavesOneObjectThatSurvivesSceneLoads()
    {
        GameStats.Initialize();
        GameStats.Initialize();
        GameObject[] holders = [.. EngineObject.FindObjectsOfType<GameStats>().Select(s => s.gameObject)];
        Assert.Single(holders);
        Assert.Equal("GameStats", holders[0].name);
        Assert.Equal("DontDestroyOnLoad", holders[0].scene.name);
    }

    [Fact]
    public void CountsFixedTicksInOneSecondWindows()
    {
        Assert.Equal(0f, GameStats.FPS);
        Assert.Equal(0L, GameStats.TotalFrames);
        GameStats.Initialize();

        // One fixed tick per frame of 0.02 s, so the counts can be followed tick by tick.
        int windowEnd = TicksUntilWindowEnds();
        // Float steps of 0.02 may end the window one tick late.
        Assert.InRange(windowEnd, 50, 51);
        Assert.Equal(windowEnd, GameStats.FPS);
        Assert.Equal(windowEnd, GameStats.TotalFrames);

        for (int i = 0; i < 10; i++)
        {
            _player.Frame(0.02);
        }
        Assert.Equal(windowEnd + 10, GameStats.FPS);
        Assert.Equal(windowEnd + 10, GameStats.TotalFrames);

        // At the end of the second window FPS falls back to that window's count, not to 0.
        int secondWindow = 10 + TicksUntilWindowEnds();
        Assert.InRange(secondWindow, 49, 51);
        Assert.Equal(secondWindow, GameStats.FPS);
        Assert.Equal(windowEnd + secondWindow, GameStats.TotalFrames);
    }

    private int TicksUntilWindowEnds()
    {
        for (int tick = 1; tick <= 100; tick++)
        {
            _player.Frame(0.02);
            if (GameStats.WindowFrames == 0)
            {
                return tick;
            }
        }
        throw new InvalidOperationException("the one-second window never ended");
    }
}