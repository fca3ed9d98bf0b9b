using System.Globalization;

using Ordane.Engine;

namespace Ordane.Content;

/// <summary>
/// The update screen: shows the updater's message, progress and version, and, beside the speed, the
/// time left (once a few speed samples exist) and the size to download before the downloads start.
/// </summary>
public sealed class UpdateScreen : MonoBehaviour, IUpdater, IDownloadProgressListener
{
    public const string ChatClass = "com.tamblo.ledvort.FreshChatManager";

    // Speed samples (one every half second) before the time left is shown, and the weight of a new
    // sample in the smoothed speed: 0.2 lets a sudden change show within a few seconds without jumping.
    internal const int SamplesBeforeEstimate = 3;
    internal const float SpeedSmoothing = 0.2f;

    public Slider? progressBar;
    public Text? progressText;
    public Text? version;

    /// <summary>The line under the bar with the size to fetch and the time left; optional.</summary>
    public Text? detailText;

    /// <summary>The support-chat button; hidden where no chat is there to open.</summary>
    public Button? chatButton;

    private int _samples;
    private float _smoothedSpeed;

    private void Start()
    {
        if (version)
        {
            try
            {
                version!.text = "Version: " + Versions.LoadVersion(Application.persistentDataPath + "/DLC/ver").ToString(CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                version!.text = "Initial version";
            }
        }

        if (detailText)
        {
            detailText!.text = "";
        }

        if (chatButton)
        {
            chatButton!.onClick.AddListener(FreshChatBtnClick);
            chatButton.gameObject.SetActive(ChatAvailable());
        }

        Updater? updater = FindObjectOfType<Updater>(includeInactive: true);
        if (updater)
        {
            updater!.listener = this;
        }
    }

    public void OnStart()
    {
    }

    public void OnMessage(string msg)
    {
        if (progressText)
        {
            progressText!.text = msg;
        }
    }

    public void OnProgress(float progress)
    {
        if (progressBar)
        {
            progressBar!.value = progress;
        }
    }

    public void OnVersion(string ver)
    {
        if (version)
        {
            version!.text = ver;
        }
    }

    public void OnClear()
    {
        ResetEstimate();
        if (detailText)
        {
            detailText!.text = "";
        }
    }

    public void OnDownloadSize(long bytes)
    {
        ResetEstimate();
        if (detailText)
        {
            detailText!.text = bytes > 0 ? "Total download: " + Downloader.GetDisplaySize(bytes) : "";
        }
    }

    public void OnDownloadProgress(long downloaded, long total, float speed)
    {
        _smoothedSpeed = _samples == 0 ? speed : _smoothedSpeed + (SpeedSmoothing * (speed - _smoothedSpeed));
        _samples++;
        if (!detailText)
        {
            return;
        }

        string size = "Total download: " + Downloader.GetDisplaySize(total);
        detailText!.text = TimeLeft(total - downloaded) is { } left ? size + "    Time left: " + left : size;
    }

    /// <summary>The time left for the bytes still to fetch at the smoothed speed, or null while too few samples exist.</summary>
    public string? TimeLeft(long remaining)
    {
        if (_samples < SamplesBeforeEstimate || _smoothedSpeed <= 0)
        {
            return null;
        }

        double seconds = Math.Ceiling(Math.Max(0, remaining) / (double)_smoothedSpeed);
        if (seconds > 99 * 3600)
        {
            return null;
        }

        var t = TimeSpan.FromSeconds(seconds);
        return t.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t.Minutes, t.Seconds);
    }

    /// <summary>Opens the host's support chat on Android; does nothing elsewhere. A failure of the Java side reaches the caller.</summary>
    public void FreshChatBtnClick()
    {
        if (Application.platform != RuntimePlatform.Android)
        {
            return;
        }

        using var chat = new AndroidJavaClass(ChatClass);
        using AndroidJavaObject manager = chat.CallStatic<AndroidJavaObject>("Singleton");
        manager.Call("showFreshChatPanel");
    }

    private static bool ChatAvailable()
    {
        if (Application.platform != RuntimePlatform.Android)
        {
            return false;
        }

        try
        {
            using var chat = new AndroidJavaClass(ChatClass);
            return true;
        }
        catch (AndroidJavaException)
        {
            return false;
        }
    }

    private void ResetEstimate()
    {
        _samples = 0;
        _smoothedSpeed = 0;
    }
}