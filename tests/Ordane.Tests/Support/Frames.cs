namespace Ordane.Tests.Support;

public static class Frames
{
    /// <summary>
    /// Steps frames of 1/60 s until <paramref name="done"/> holds. Transfers run on other threads and
    /// need real time, so each frame also gives them a moment; the bound only stops a hung test.
    /// Returns the number of frames stepped.
    /// </summary>
    public static int FramesUntil(this TestPlayer player, Func<bool> done, int maxSeconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        int frames = 0;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, $"the condition did not hold within {maxSeconds} s ({frames} frames)");
            player.Frame();
            frames++;
            if (!done())
            {
                Thread.Sleep(1);
            }
        }
        return frames;
    }
}