namespace Quillfen.Caching;

/// <summary>Authoring: the keys a designer wants to watch in the debug view.</summary>
public class DisplayData_WatchList
{
    public string keyList = "";
}
