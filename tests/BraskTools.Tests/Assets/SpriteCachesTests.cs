/*
 * Checks that sprite ids of the form group/name read one JSON sheet per group and that the
 * outcome, hit or miss, is kept. Each test starts from SingletonUtils.Reset and its own content
 * folder, whose collected log lines show which sheets were tried.
 */
using BraskTools.Asset;

namespace BraskTools.Tests.Assets;

[Collection(ToolkitStatics.Name)]
public sealed class SpriteCachesTests : IDisposable
{
    readonly ContentFolder _content = new("");

    public SpriteCachesTests()
    {
        SingletonUtils.Reset();
        _content.Write("sprites/spr_CardUI.json",
            """{"texture":"cardui.png","sprites":[{"name":"card_knight","x":0,"y":0,"w":10,"h":12}]}""");
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_group_loads_once_and_ids_are_whole()
    {
        Assert.True(SpriteCaches.TryGet("CardUI/card_knight", out var knight));
        Assert.Equal(12, knight!.Rect.Height);
        // With the sheet gone from disk, the next lookup can succeed only from memory.
        File.Delete(Path.Combine(_content.Root, "sprites/spr_CardUI.json"));
        Assert.True(SpriteCaches.TryGet("CardUI/card_knight", out _)); // the loaded group is kept
        Assert.False(SpriteCaches.TryGet("CardUI/card_archer", out var none));
        Assert.Null(none);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("CardUI")]
    [InlineData("Missing/thing")]
    public void Unknown_ids_answer_false(string? id)
    {
        Assert.False(SpriteCaches.TryGet(id, out var sprite));
        Assert.Null(sprite);
    }

    [Fact]
    public void An_id_without_a_group_loads_nothing_and_a_missing_group_is_remembered()
    {
        SpriteCaches.TryGet("CardUI", out _);
        Assert.DoesNotContain(_content.Logs, l => l.Contains("spr_"));
        SpriteCaches.TryGet("Missing/a", out _);
        SpriteCaches.TryGet("Missing/b", out _);
        // Both lookups name the same absent group, so a single log line means the second one did
        // not try the file again.
        Assert.Single(_content.Logs, l => l.Contains("spr_Missing"));
    }
}
