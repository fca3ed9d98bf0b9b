namespace Ordane.Engine;

/// <summary>The current player's keyboard and pointer, the way game code asks for them.</summary>
public static class Input
{
    private static InputState S => EnginePlayer.RequireCurrent().input;

    /// <summary>Pointer position in pixels from the bottom-left of the window.</summary>
    public static Vector3 mousePosition => S.pointerPosition;

    public static Vector2 mouseScrollDelta => S.scrollDelta;

    public static bool mousePresent => true;

    public static int touchCount => 0;

    public static string inputString => S.inputString;

    public static bool anyKey => S.anyKey;

    public static bool anyKeyDown => S.anyKeyDown;

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => S.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
}