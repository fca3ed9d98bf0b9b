namespace Ordane.Net;

/// <summary>Settings of a <see cref="SocketIOComponent"/>.</summary>
public class OrdSocketConfig
{
    /// <summary>When true, the component's diagnostic lines go to the log.</summary>
    public bool debug = false;

    /// <summary><see cref="SocketIOComponent.Init"/> connects at its end.</summary>
    public bool autoConnect = false;

    /// <summary>Idle wait of the background loops, in milliseconds.</summary>
    public int reconnectDelay = 5;

    /// <summary>Age in seconds after which a pending acknowledgement is dropped.</summary>
    public float ackExpirationTime = 30f;

    /// <summary>Pause in seconds after each ping cycle.</summary>
    public float pingInterval = 25f;

    /// <summary>Seconds to wait for a pong before the connection is closed and made again.</summary>
    public float pingTimeout = 60f;

    public string eventOpenName = "open";

    public string eventConnectName = "connect";

    public string eventDisconnectName = "disconnect";

    public string eventErrorName = "error";

    public string eventCloseName = "close";

    public static OrdSocketConfig Default() => new();
}