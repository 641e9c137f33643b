namespace Hazelpop.Platform;

/// <summary>Text placed in the world: drawn centred on its object, sorted with the sprites.</summary>
public sealed class TextMesh : Behaviour
{
    string _text = "";
    float _characterSize = 0.3f;
    Color _color = Color.White;
    int _sortingOrder;

    /// <summary>Only whether there is any text changes which pictures are drawn (a score counting up changes nothing else).</summary>
    public string Text { get => _text; set { if (string.IsNullOrEmpty(value) != (_text.Length == 0)) DrawnSet.Changed(); _text = value; } }
    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get => _characterSize; set { if (value.Equals(_characterSize)) return; _characterSize = value; DrawnSet.Changed(); } }
    public Color Color { get => _color; set { if (value.A <= 0 != _color.A <= 0) DrawnSet.Changed(); _color = value; } }
    public Color OutlineColor = Color.Clear;
    /// <summary>Outline thickness as a share of the character size.</summary>
    public float Outline;
    public int SortingOrder { get => _sortingOrder; set { if (value == _sortingOrder) return; _sortingOrder = value; DrawnSet.Changed(); } }
}
