using System.Collections;

using Ordane.Engine;

namespace Ordane.Content;

/// <summary>
/// A modal notice with a title, a text and two buttons, built from the built-in resource "MessageBox".
/// Closed notices are kept inactive and reused by the next <see cref="Show"/>. A routine waits on a notice
/// by yielding it: it resumes in the frame after the notice closed. Main thread only.
/// </summary>
public sealed class MessageBox : IEnumerator
{
    public enum EventId
    {
        Ok = 0,
        No = 1,
    }

    public const string TemplateName = "MessageBox";

    private static GameObject? _template;
    private static readonly List<MessageBox> _showed = [];
    private static readonly List<MessageBox> _hidden = [];

    private Text? _content;
    private Text? _textNo;
    private Text? _textOk;
    private Text? _title;
    private bool _visible;

    private MessageBox(GameObject sceneObject)
    {
        this.sceneObject = sceneObject;
    }

    /// <summary>True when the notice was closed by its OK-side button.</summary>
    public bool isOk { get; private set; }

    /// <summary>
    /// True when the notice was closed by one of its buttons; false while it is shown and after
    /// <see cref="CloseAll"/> closed it, so a waiting routine can tell "no answer" from "No".
    /// </summary>
    public bool isAnswered { get; private set; }

    public bool isVisible => _visible;

    public GameObject? sceneObject { get; private set; }

    /// <summary>Called once, with the button's id, when a button closes the notice. <see cref="Show"/> clears it.</summary>
    public Action<EventId>? onComplete { get; set; }

    public string title => _title?.text ?? "";

    public string content => _content?.text ?? "";

    public string okText => _textOk?.text ?? "";

    public string noText => _textNo?.text ?? "";

    /// <summary>The notices currently shown, oldest first.</summary>
    public static IReadOnlyList<MessageBox> showed => _showed;

    object? IEnumerator.Current => null;

    public static MessageBox Show(string title, string content, string ok = "Ok", string no = "Cancel")
    {
        ForgetDestroyed();
        MessageBox box;
        if (_hidden.Count > 0)
        {
            box = _hidden[0];
            _hidden.RemoveAt(0);
            box.sceneObject!.SetActive(true);
        }
        else
        {
            var instance = (GameObject)EngineObject.Instantiate(LoadTemplate());
            instance.name = title;
            box = new MessageBox(instance);
            box.Bind();
        }

        box._title!.text = title;
        box._content!.text = content;
        box._textOk!.text = ok;
        box._textNo!.text = no;
        _showed.Add(box);
        box._visible = true;
        box.isOk = false;
        box.isAnswered = false;
        // A reused notice must not call the handler of the use before.
        box.onComplete = null;
        return box;
    }

    /// <summary>Hides every shown notice without answering it: no handler is called and <see cref="isAnswered"/> stays false.</summary>
    public static void CloseAll()
    {
        foreach (MessageBox box in _showed)
        {
            if (box.sceneObject)
            {
                box.sceneObject!.SetActive(false);
            }

            box._visible = false;
            box.isOk = false;
            box.onComplete = null;
            _hidden.Add(box);
        }

        _showed.Clear();
    }

    /// <summary>Destroys every notice, shown or hidden.</summary>
    public static void Dispose()
    {
        DestroyAll(_showed);
        DestroyAll(_hidden);
    }

    /// <summary>What a press of the OK-side (<see cref="EventId.Ok"/>) or No-side button does.</summary>
    public void HandleEvent(EventId id)
    {
        if (id is not (EventId.Ok or EventId.No))
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "A notice has only the buttons Ok (0) and No (1).");
        }

        if (!_visible)
        {
            // A second press in the same frame, or a press on a notice closed by CloseAll.
            return;
        }

        if (sceneObject)
        {
            sceneObject!.SetActive(false);
        }

        _visible = false;
        _hidden.Add(this);
        _showed.Remove(this);
        isOk = id == EventId.Ok;
        isAnswered = true;
        Action<EventId>? handler = onComplete;
        onComplete = null;
        handler?.Invoke(id);
    }

    bool IEnumerator.MoveNext() => _visible;

    void IEnumerator.Reset()
    {
    }

    private static GameObject LoadTemplate()
    {
        if (!_template)
        {
            _template = Resources.Load<GameObject>(TemplateName)
                ?? throw new InvalidOperationException($"The notice template '{TemplateName}' is missing from the built-in resources ({EnginePlayer.current?.resourcesPath}).");
        }

        return _template!;
    }

    private void Bind()
    {
        Transform root = sceneObject!.transform;
        _title = Label(root, "Title");
        _content = Label(root, "Content/Text");
        _textOk = Label(root, "Buttons/Ok/Text");
        _textNo = Label(root, "Buttons/No/Text");
        ButtonAt(root, "Buttons/Ok").onClick.AddListener(() => HandleEvent(EventId.Ok));
        ButtonAt(root, "Buttons/No").onClick.AddListener(() => HandleEvent(EventId.No));
    }

    private static Text Label(Transform root, string path) =>
        Child(root, path).GetComponent<Text>() ?? throw new InvalidOperationException($"The notice template has no text label at '{path}'.");

    private static Button ButtonAt(Transform root, string path) =>
        Child(root, path).GetComponent<Button>() ?? throw new InvalidOperationException($"The notice template has no button at '{path}'.");

    private static Transform Child(Transform root, string path) =>
        root.Find(path) ?? throw new InvalidOperationException($"The notice template has no child '{path}'.");

    // Notices belong to the player that made them; after that player (or a test's) is gone, they are only names.
    private static void ForgetDestroyed()
    {
        _showed.RemoveAll(static b => !b.sceneObject);
        _hidden.RemoveAll(static b => !b.sceneObject);
    }

    private static void DestroyAll(List<MessageBox> boxes)
    {
        foreach (MessageBox box in boxes)
        {
            if (box.sceneObject)
            {
                EngineObject.Destroy(box.sceneObject);
            }

            box.sceneObject = null;
            box._title = box._content = box._textOk = box._textNo = null;
            box._visible = false;
        }

        boxes.Clear();
    }
}