/*
 * Redeems signed store receipts against a running service, and checks how the signing key is made
 * and kept. Start gives the service the same key text that Receipt signs with, so a receipt
 * verifies unless a test signs it with another key or alters it. Redeem sends the product id next
 * to the receipt, which lets a test make the two disagree.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine.Store;

namespace Service.Tests;

public class StoreRedeemTests
{
    /// <summary>
    /// Must stay the same text as the StoreKey set in Start, or no receipt made here would verify.
    /// </summary>
    static readonly byte[] Key = Encoding.UTF8.GetBytes("store key of the redeem tests");

    static Task<ServiceFixture> Start() => ServiceFixture.Start(o => o.StoreKey = "store key of the redeem tests");

    /// <summary>
    /// Without an order id each receipt gets a new one and so counts as a separate purchase; a
    /// replay must send the same receipt text again.
    /// </summary>
    static string Receipt(string playerId, string product = TestContent.GemPack, byte[]? key = null, string? orderId = null) =>
        StoreReceipts.Sign(new StoreReceipt(orderId ?? Guid.NewGuid().ToString("N"), product, playerId, 1_700_000_000), key ?? Key);

    static Task<(int Status, JsonObject Reply)> Redeem(ServiceFixture svc, string playerId, string ticket, string product, string receipt) =>
        svc.Call(new JsonObject
        {
            ["FunctionName"] = "StoreRedeem",
            ["PlayerId"] = playerId,
            ["ProductId"] = product,
            ["Receipt"] = receipt,
        }, playerId, ticket);

    [Fact]
    public async Task A_receipt_grants_its_pack_once_and_a_replay_answers_the_first_outcome()
    {
        await using var svc = await Start();
        var (id, ticket) = await svc.CreatePlayer("storeaaa01");
        double start = (double)(await svc.StoredData("storeaaa01"))["gem"]!;
        string receipt = Receipt(id);
        var (status, first) = await Redeem(svc, id, ticket, TestContent.GemPack, receipt);
        Assert.Equal(200, status);
        Assert.True((bool)first["Success"]!);
        // The reply carries the new total, not the amount added, so it is compared with the start
        // plus the pack.
        double gems = (double)first["Player"]!["changes"]!["gem"]!;
        Assert.Equal(start + TestContent.GemPackGems, gems);

        // the same receipt again, under a new request id: the first answer, nothing granted
        var (_, again) = await Redeem(svc, id, ticket, TestContent.GemPack, receipt);
        Assert.Equal(first.ToJsonString(), again.ToJsonString());
        Assert.Equal(gems, (double)(await svc.StoredData("storeaaa01"))["gem"]!);
    }

    [Fact]
    public async Task A_bad_signature_another_players_receipt_and_an_unknown_product_are_refused_with_nothing_stored()
    {
        await using var svc = await Start();
        var (id, ticket) = await svc.CreatePlayer("storeaaa02");
        var (otherId, _) = await svc.CreatePlayer("storeaaa03");
        string good = Receipt(id);
        // Changes the third character from the end. An A becomes B and anything else becomes A, so
        // the text is sure to differ.
        string tampered = good[..^3] + (good[^3] == 'A' ? "B" : "A") + good[^2..];
        // Each case breaks one thing and names the error it must give. The last one sends an
        // unknown product with a receipt for the known pack, and shows that the mismatch is
        // reported ahead of the unknown product.
        var cases = new (string Product, string Receipt, string Error)[]
        {
            (TestContent.GemPack, Receipt(id, key: Encoding.UTF8.GetBytes("another key")), "Receipt does not verify"),
            (TestContent.GemPack, tampered, "Receipt does not verify"),
            (TestContent.GemPack, "not a receipt", "Receipt does not verify"),
            (TestContent.GemPack, Receipt(otherId), "Receipt belongs to another player"),
            ("test.gems_unknown", Receipt(id, "test.gems_unknown"), "Unknown product"),
            ("test.gems_unknown", good, "Receipt is for another product"),
        };
        var before = (await svc.StoredData("storeaaa02")).ToJsonString();
        foreach (var (product, receipt, error) in cases)
        {
            var (status, reply) = await Redeem(svc, id, ticket, product, receipt);
            Assert.Equal(200, status);
            Assert.False((bool)reply["Success"]!);
            Assert.Equal(error, (string)reply["Error"]!);
        }
        Assert.Equal(before, (await svc.StoredData("storeaaa02")).ToJsonString());
        // none of them used the order up
        var (_, ok) = await Redeem(svc, id, ticket, TestContent.GemPack, good);
        Assert.True((bool)ok["Success"]!);
    }

    [Fact]
    public void The_key_file_is_made_once_and_read_by_the_other_side()
    {
        // A new folder name ensures that no key file exists yet, so the first Resolve has to make
        // one.
        string folder = Path.Combine(Path.GetTempPath(), "quillfen-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            var made = StoreKeys.Resolve(null, folder);
            Assert.Equal(32, made.Length);
            Assert.Equal(made, StoreKeys.Resolve("", folder));
            // A key given as text is used as its UTF-8 bytes and wins over the file already in the
            // folder.
            Assert.Equal(Encoding.UTF8.GetBytes("set"), StoreKeys.Resolve("set", folder));
            // Only the owner may read or write the key file. Windows has no Unix file modes and
            // the call would throw there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, StoreKeys.FileName)));
        }
        finally { Directory.Delete(folder, true); }
    }
}
