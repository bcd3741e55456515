namespace DravikCity.Platform.UI;

/// <summary>A label: text in a size, colour and alignment, with the rich tags of <see cref="RichText"/>.</summary>
public sealed class UiText : UiGraphic
{
    private readonly List<TextRun> _runs = new();
    private string _text = "";
    private float _fontSize = 48f;
    private bool _bold;
    private Color _parsedColor;
    private bool _dirty = true;

    public UiText() => raycastTarget = false;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (!ReferenceEquals(_text, value) && _text != value)
            {
                _text = value;
                _dirty = true;
                Version++;
            }
        }
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize != value)
            {
                _fontSize = value;
                _dirty = true;
                Version++;
            }
        }
    }

    public bool Bold
    {
        get => _bold;
        set
        {
            if (_bold != value)
            {
                _bold = value;
                _dirty = true;
                Version++;
            }
        }
    }

    public TextAlignment alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Breaks lines at spaces to stay inside the rect's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Shrinks the text (down to half) when it would not fit the rect.</summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>Outline colour drawn around the glyphs; transparent for none.</summary>
    public Color OutlineColor { get; set; } = Color.clear;

    /// <summary>Changes whenever the text or its style changes, so renderers re-encode only then.</summary>
    public int Version { get; private set; }

    /// <summary>The parsed runs of the current text (parsed again only after a change).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            var c = color with { a = 1f };
            if (_dirty || c != _parsedColor)
            {
                _parsedColor = c;
                RichText.Parse(_text, _fontSize, c, _bold, _runs);
                _dirty = false;
            }

            return _runs;
        }
    }
}
