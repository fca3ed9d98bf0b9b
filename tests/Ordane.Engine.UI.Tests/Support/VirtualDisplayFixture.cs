using Ordane.Engine.Raylib;

namespace Ordane.Engine.UI.Tests.Support;

/// <summary>Starts an Xvfb display for the window tests and stops it afterwards. Without Xvfb the tests fail, saying what to install.</summary>
public sealed class VirtualDisplayFixture : IDisposable
{
    private readonly VirtualDisplay? _display;
    private readonly Exception? _failure;

    public VirtualDisplayFixture()
    {
        try
        {
            _display = VirtualDisplay.Start(1024, 768);
        }
        catch (InvalidOperationException e)
        {
            _failure = e;
        }
    }

    /// <summary>The running display; throws the reason when it could not start, so each test fails with it.</summary>
    public VirtualDisplay display => _display ?? throw new InvalidOperationException(_failure!.Message, _failure);

    public void Dispose() => _display?.Dispose();
}