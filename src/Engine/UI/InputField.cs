/*
 * Keeps a line of text and its label in step. Typing and backspacing both go through the text
 * setter, which filters, compares, stores, refreshes the label and then notifies. UISystem drives
 * the focus, activating the field on a click and deactivating it on Return or a press elsewhere.
 * Filtering happens on assignment, so changing contentType or characterLimit leaves the stored
 * text alone until the next one.
 */
namespace PedalSprint.Engine.UI;

/// <summary>A one-line text entry; clicking focuses it, typing edits it, Return ends the edit.</summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    public enum ContentType
    {
        Standard,
        IntegerNumber,
    }

    /// <summary>The label that shows the text (set with the element).</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public ContentType contentType { get; set; }

    /// <summary>0 means no limit.</summary>
    public int characterLimit { get; set; }

    public bool isFocused { get; internal set; }

    public UIEvent<string> onValueChanged { get; } = new();

    public UIEvent<string> onEndEdit { get; } = new();

    public string text
    {
        get => _text;
        set
        {
            var accepted = Filter(value ?? "");
            // Compared after filtering, so a refused key raises no event: "12" plus "x" in an
            // IntegerNumber field filters back to "12".
            if (accepted == _text)
            {
                return;
            }
            _text = accepted;
            Show();
            onValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Filter(value ?? "");
        Show();
    }

    /// <summary>Types characters at the end, as the keyboard does.</summary>
    public void Append(string typed) => text = _text + typed;

    public void Backspace()
    {
        if (_text.Length > 0)
        {
            text = _text[..^1];
        }
    }

    public void ActivateInputField() => isFocused = IsInteractable();

    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }
        // Cleared before the listeners run, so a listener that calls this method again returns
        // above and the edit ends once.
        isFocused = false;
        onEndEdit.Invoke(_text);
    }

    protected override void Start() => Show();

    private string Filter(string value)
    {
        // The index is that of the incoming text: "-5" stays, "1-2" becomes "12" and "a-5" becomes
        // "5".
        var kept = contentType == ContentType.IntegerNumber
            ? new string(value.Where((c, i) => char.IsAsciiDigit(c) || (c == '-' && i == 0)).ToArray())
            : value.Replace("\n", "").Replace("\r", "");
        return characterLimit > 0 && kept.Length > characterLimit ? kept[..characterLimit] : kept;
    }

    private void Show()
    {
        if (textComponent is not null)
        {
            textComponent.text = _text;
        }
        placeholder?.gameObject.SetActive(_text.Length == 0);
    }
}
