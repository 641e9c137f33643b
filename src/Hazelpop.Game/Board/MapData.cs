namespace Hazelpop.Game.Board;

/// <summary>One puzzle level's layout.</summary>
public class MapData
{
    public bool isStartWithLeft;
    public int MapSizeY;
    public List<int[]> BubbleData = new();

    // Filled in by the board engine work.
    public void LoadData(int level) { }
    public void LoadEndlessMapData() { isStartWithLeft = false; MapSizeY = 0; BubbleData = new(); }
}
