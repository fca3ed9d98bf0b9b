using Ordane.Engine;

namespace Ordane.Core;

/// <summary>
/// Shows the text of one table key in the text label on its own scene object, and shows it again
/// whenever the language changes or the table arrives.
/// </summary>
public sealed class LocalizedText : MonoBehaviour
{
    public string key = "";

    public Text? text;

    /// <summary>Sets the label 100 ms (on the engine clock) from now, without blocking the frame.</summary>
    public void SetText()
    {
        _ = SetTextLater();
    }

    private void Start()
    {
        Localization.AddText(this);
        text = GetComponent<Text>();
        SetText();
    }

    private async Task SetTextLater()
    {
        MainThreadContext.Enter();
        try
        {
            await Time.Delay(100);
            Refresh();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Sets the label now. Labels stay registered after their object is gone, so a gone one is passed over.</summary>
    internal void Refresh()
    {
        if (!this || !text)
        {
            return;
        }
        text!.text = Localization.GetString(key);
    }
}