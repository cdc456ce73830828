namespace Quillfen.Combat;

/// <summary>
/// The name hash of a text field of shared content, taken once and again only when the field holds
/// another text, so the combat path never hashes per hit.
/// </summary>
public struct CachedHash
{
    string? _text;
    int _hash;

    public int Of(string? text)
    {
        text ??= "";
        if (!ReferenceEquals(_text, text))
        {
            _hash = BraskTools.StringToHashExt.Hash(text);
            _text = text;
        }
        return _hash;
    }
}
