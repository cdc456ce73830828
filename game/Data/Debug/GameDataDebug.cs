/*
 * Copies a player value into plain text when the row is built, so later changes to the value do
 * not show; a block gathers rows under a label.
 */
using Quillfen.Flow;

/// <summary>One row of a player-data listing: a value's id and its text.</summary>
public class GameDataDebug
{
    public string id = "";
    public string value = "";

    public GameDataDebug() { }

    public GameDataDebug(string id, string value)
    {
        this.id = id;
        this.value = value;
    }

    public GameDataDebug(GameData data)
    {
        id = data.id;
        // Numbers and strings give their text; a string array keeps its id with an empty value.
        value = data switch
        {
            GameDataNumber n => n.ToString(),
            GameDataStringArray => "",
            GameDataString s => s.Value,
            _ => "",
        };
    }
}

public class GameDataDebugBlock
{
    public List<GameDataDebug> data = new();
    public string label = "";

    public GameDataDebugBlock(string label) => this.label = label;
}
