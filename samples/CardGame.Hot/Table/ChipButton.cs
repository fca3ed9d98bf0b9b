using Ordane.Engine;

namespace HotUpdateScripts;

/// <summary>A chip on the rail: a click puts its value on the bet of the table view it is bound to.</summary>
public sealed class ChipButton : MonoBehaviour
{
    public long value = 5;
    public TableView? table;

    private void Awake()
    {
        Button? button = GetComponent<Button>();
        if (button == null || table == null)
        {
            Ordane.Core.Log.PrintError("Blackjack: chip " + gameObject.name + " needs a button and a table");
            return;
        }
        TableView target = table;
        long chips = value;
        button.onClick.AddListener(() => target.AddChip(chips));
    }
}