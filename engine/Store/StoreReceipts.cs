using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Store;

/// <summary>What a receipt of the local store says: who bought which product, under which order, when (Unix seconds).</summary>
public sealed record StoreReceipt(
    [property: JsonPropertyName("orderId")] string OrderId,
    [property: JsonPropertyName("productId")] string ProductId,
    [property: JsonPropertyName("playerId")] string PlayerId,
    [property: JsonPropertyName("time")] long Time);

/// <summary>
/// Receipts of the local store: the receipt's JSON, base64url, a dot, and the HMAC-SHA256 of those
/// exact bytes under the store's key, base64url. The service checks the signature over the bytes it
/// received, so no re-encoding of the JSON can change what was signed.
/// </summary>
public static class StoreReceipts
{
    public const int MaxReceiptLength = 2048;

    public static string Sign(StoreReceipt receipt, byte[] key)
    {
        string payload = Base64Url(JsonSerializer.SerializeToUtf8Bytes(receipt));
        return payload + "." + Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(payload)));
    }

    /// <summary>The receipt inside <paramref name="text"/> when its signature holds under <paramref name="key"/>; null otherwise.</summary>
    public static StoreReceipt? Verify(string? text, byte[] key)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxReceiptLength) return null;
        int dot = text.IndexOf('.');
        if (dot <= 0 || dot != text.LastIndexOf('.')) return null;
        var payload = Encoding.ASCII.GetBytes(text[..dot]);
        if (!TryBase64Url(text[(dot + 1)..], out var signature)) return null;
        var expected = HMACSHA256.HashData(key, payload);
        if (!CryptographicOperations.FixedTimeEquals(expected, signature)) return null;
        if (!TryBase64Url(text[..dot], out var json)) return null;
        try
        {
            var receipt = JsonSerializer.Deserialize<StoreReceipt>(json);
            return receipt is { OrderId.Length: > 0, ProductId.Length: > 0, PlayerId.Length: > 0 } ? receipt : null;
        }
        catch (JsonException) { return null; }
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static bool TryBase64Url(string text, out byte[] bytes)
    {
        bytes = [];
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        string b64 = text.Replace('-', '+').Replace('_', '/');
        b64 += (b64.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        try { bytes = Convert.FromBase64String(b64); return true; }
        catch (FormatException) { return false; }
    }
}
