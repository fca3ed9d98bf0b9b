namespace Ordane.Engine;

/// <summary>What happened to the pointer, in order, during one frame.</summary>
public enum PointerEventKind
{
    Move,
    Down,
    Up,
    Scroll,
}

/// <summary>One pointer event of a frame. Positions are pixels from the surface's bottom-left, y upwards.</summary>
public readonly record struct PointerInput(PointerEventKind Kind, Vector2 Position, int Button, Vector2 Scroll);

/// <summary>
/// The keyboard and pointer as a player sees them. A back end (or a test) queues what the devices did;
/// at the start of each frame the queue is applied, so every part of the frame reads the same state and
/// a press and release inside one frame still count as a click.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;

    private readonly List<PointerInput> _queuedPointer = [];
    private readonly List<(KeyCode Key, bool Down)> _queuedKeys = [];
    private readonly System.Text.StringBuilder _queuedText = new();
    private readonly List<PointerInput> _framePointer = [];
    private readonly HashSet<KeyCode> _keys = [];
    private readonly HashSet<KeyCode> _keysDown = [];
    private readonly HashSet<KeyCode> _keysUp = [];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _buttonsDown = new bool[ButtonCount];
    private readonly bool[] _buttonsUp = new bool[ButtonCount];
    private Vector2 _queuedPosition;

    /// <summary>Pointer position in pixels from the bottom-left of the surface.</summary>
    public Vector2 pointerPosition { get; private set; }

    /// <summary>Wheel movement this frame: y positive when the wheel turned away from the user.</summary>
    public Vector2 scrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string inputString { get; private set; } = "";

    /// <summary>Pointer events of this frame in the order they happened.</summary>
    public IReadOnlyList<PointerInput> pointerEvents => _framePointer;

    public bool anyKey => _keys.Count > 0 || Array.IndexOf(_buttons, true) >= 0;

    public bool anyKeyDown => _keysDown.Count > 0 || Array.IndexOf(_buttonsDown, true) >= 0;

    public void QueuePointerMove(Vector2 position)
    {
        if (position != _queuedPosition)
        {
            _queuedPosition = position;
            _queuedPointer.Add(new PointerInput(PointerEventKind.Move, position, -1, default));
        }
    }

    public void QueuePointerButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "Pointer buttons are 0 (left), 1 (right) and 2 (middle).");
        }

        _queuedPointer.Add(new PointerInput(down ? PointerEventKind.Down : PointerEventKind.Up, _queuedPosition, button, default));
    }

    public void QueueScroll(Vector2 delta)
    {
        if (delta != Vector2.zero)
        {
            _queuedPointer.Add(new PointerInput(PointerEventKind.Scroll, _queuedPosition, -1, delta));
        }
    }

    public void QueueKey(KeyCode key, bool down) => _queuedKeys.Add((key, down));

    public void QueueText(string text) => _queuedText.Append(text);

    /// <summary>Applies what was queued since the last frame; the player's input system calls this at frame start.</summary>
    public void BeginFrame()
    {
        _framePointer.Clear();
        _framePointer.AddRange(_queuedPointer);
        _queuedPointer.Clear();
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        Vector2 scroll = Vector2.zero;
        foreach (PointerInput e in _framePointer)
        {
            switch (e.Kind)
            {
                case PointerEventKind.Move:
                    pointerPosition = e.Position;
                    break;
                case PointerEventKind.Down:
                    _buttons[e.Button] = true;
                    _buttonsDown[e.Button] = true;
                    break;
                case PointerEventKind.Up:
                    _buttons[e.Button] = false;
                    _buttonsUp[e.Button] = true;
                    break;
                case PointerEventKind.Scroll:
                    scroll += e.Scroll;
                    break;
            }
        }

        scrollDelta = scroll;
        _keysDown.Clear();
        _keysUp.Clear();
        foreach ((KeyCode key, bool down) in _queuedKeys)
        {
            if (down)
            {
                if (_keys.Add(key))
                {
                    _keysDown.Add(key);
                }
            }
            else if (_keys.Remove(key))
            {
                _keysUp.Add(key);
            }
        }

        _queuedKeys.Clear();
        inputString = _queuedText.ToString();
        _queuedText.Clear();
    }

    public bool GetMouseButton(int button) => (uint)button < ButtonCount && _buttons[button];

    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _buttonsDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && _buttonsUp[button];

    public bool GetKey(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButton(key - KeyCode.Mouse0) : _keys.Contains(key);

    public bool GetKeyDown(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButtonDown(key - KeyCode.Mouse0) : _keysDown.Contains(key);

    public bool GetKeyUp(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButtonUp(key - KeyCode.Mouse0) : _keysUp.Contains(key);
}