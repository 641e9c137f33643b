namespace Hazelpop.Platform;

/// <summary>Text placed in the world: drawn centred on its object, sorted with the sprites.</summary>
public sealed class TextMesh : Behaviour
{
    public string Text = "";
    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize = 0.3f;
    public Color Color = Color.White;
    public Color OutlineColor = Color.Clear;
    /// <summary>Outline thickness as a share of the character size.</summary>
    public float Outline;
    public int SortingOrder;
}
