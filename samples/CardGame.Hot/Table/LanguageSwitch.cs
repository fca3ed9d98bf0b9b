/*
 * Moves the current language one place along a comma-separated list at each button click, wrapping
 * at the end.
 */
using Ordane.Core;
using Ordane.Engine;

namespace HotUpdateScripts;

/// <summary>Steps through the table's languages on each click; every localized label follows.</summary>
public sealed class LanguageSwitch : MonoBehaviour
{
    public Button? button;
    public string languages = "zh-cn,en-us";

    private void Awake() => button?.onClick.AddListener(Next);

    public void Next()
    {
        string[] all = languages.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // With no entries, the modulo below would divide by zero.
        if (all.Length == 0)
        {
            return;
        }
        int current = Array.IndexOf(all, Localization.CurrentLanguage ?? "");
        // An unlisted or unset language has index -1, so it steps to entry 0.
        string next = all[(current + 1) % all.Length];
        Localization.ChangeLanguage(next);
        Log.Print("Blackjack: language " + next);
    }
}
