namespace Ordane.Engine;

/// <summary>
/// An asynchronous scene load. First frame: the source is found and read (progress 0.3); second: parsed and
/// checked (0.9); then, once <see cref="AsyncOperation.allowSceneActivation"/> is true and no earlier load
/// is still waiting to activate, the scene is built and activated and the operation is done.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private readonly EnginePlayer _player;
    private readonly Func<ResolvedScene> _find;
    private readonly LoadSceneMode _mode;
    private ResolvedScene? _resolved;
    private byte[]? _bytes;
    private SceneDocument? _document;
    private int _stage;

    private SceneLoadOperation(EnginePlayer player, Func<ResolvedScene> find, LoadSceneMode mode)
    {
        _player = player;
        _find = find;
        _mode = mode;
    }

    /// <summary>Why the load failed, or null.</summary>
    public string? error { get; private set; }

    /// <summary>The loaded scene once done (invalid when the load failed).</summary>
    public Scene scene { get; private set; }

    internal static SceneLoadOperation Begin(EnginePlayer player, Func<ResolvedScene> find, LoadSceneMode mode)
    {
        var op = new SceneLoadOperation(player, find, mode);
        player.EnqueueSceneLoad(op);
        op.TrackOnPlayer();
        return op;
    }

    protected internal override void OnFrameStart()
    {
        try
        {
            switch (_stage)
            {
                case 0:
                    _resolved = _find();
                    _bytes = _resolved.Source.ReadBytes();
                    progress = 0.3f;
                    _stage = 1;
                    return;
                case 1:
                    _document = SceneReader.Parse(_bytes!, _resolved!.Source.origin);
                    _bytes = null;
                    progress = 0.9f;
                    _stage = 2;
                    goto case 2;
                case 2:
                    if (!allowSceneActivation || !_player.IsFirstSceneLoad(this))
                    {
                        return;
                    }

                    _stage = 3;
                    _player.FinishSceneLoad(this);
                    scene = new Scene(_player.ActivateDocument(_document!, _resolved!, _mode));
                    SetDone();
                    return;
            }
        }
        catch (Exception e) when (e is SceneFormatException or InvalidOperationException or ArgumentException)
        {
            Fail(e.Message);
        }
        catch (Exception e)
        {
            // A provider or resolver that throws must not leave the load retrying every frame.
            Fail($"Loading a scene failed: {e}");
        }
    }

    private void Fail(string message)
    {
        _stage = 3;
        error = message;
        _player.FinishSceneLoad(this);
        Debug.LogError(message);
        SetDone();
    }
}