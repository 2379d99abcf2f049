/*
 * Tests three small helpers that have little to do with each other: a case-insensitive string
 * replacement, the table of the latest image request per widget, and the grouping of a sheet's
 * sprites with their texture. They share only the AssetWorld, which sets up and tears down the
 * engine around each test.
 */
using System;
using System.Collections.Generic;
using System.Drawing;
using System.Numerics;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Assets;

public sealed class SmallPiecesTests : IDisposable
{
    private readonly AssetWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// The first match counts in whatever case: "icon" matches "Icon" at the start and the two
    /// later ones stay, giving "x_ICON_icon". Null and empty texts come back as they are, and so
    /// does a text without a match.
    /// </summary>
    [Theory]
    [InlineData("Icon_ICON_icon", "icon", "x", "x_ICON_icon")]
    [InlineData("", "icon", "x", "")]
    [InlineData(null, "icon", "x", null)]
    [InlineData("abc", "zz", "x", "abc")]
    public void ReplaceIgnoreCase_replaces_only_the_first_occurrence(string? text, string oldValue, string newValue, string? expected) =>
        Assert.Equal(expected, text.ReplaceIgnoreCase(oldValue, newValue));

    [Fact]
    public void Image_sessions_keep_the_last_request_and_drop_destroyed_widgets_when_cleaned()
    {
        var widget = new GameObject("w");
        ImageLoadSessionManager.UpdateLoadingSession(widget, "a");
        // The second request replaces the first, so a late result for "a" is refused and can't
        // overwrite the image of "b".
        ImageLoadSessionManager.UpdateLoadingSession(widget, "b");

        Assert.False(ImageLoadSessionManager.ValidateLoadingSession(widget, "a"));
        Assert.True(ImageLoadSessionManager.ValidateLoadingSession(widget, "b"));
        Assert.False(ImageLoadSessionManager.ValidateLoadingSession(new GameObject("other"), "b"));

        EngineObject.DestroyImmediate(widget);
        ImageLoadSessionManager.CleanInvalidSessions();
        Assert.Equal(0, ImageLoadSessionManager.SessionCount);
    }

    [Fact]
    public void A_sprite_sheet_keeps_the_first_sprite_of_each_name_and_the_first_texture()
    {
        var t1 = new Texture2D("sheet", 4, 4, Array.Empty<byte>());
        var t2 = new Texture2D("other", 4, 4, Array.Empty<byte>());
        // Each call makes a new object, so two sprites named "a" are equal in name only and Same
        // can tell which one was kept.
        Sprite S(string name) => new(name, t1, new RectangleF(0, 0, 1, 1), Vector2.Zero);
        var a = S("a");
        var b = S("b");

        // The order of the array decides: the later "a" and the second texture are dropped, and
        // the text asset is passed over as neither sprite nor texture.
        var sheet = MultipleSprite.Create(new EngineObject[] { a, t1, S("a"), t2, b, new TextAsset("x", "y") })!;

        Assert.Same(t1, sheet.texture);
        Assert.Same(a, sheet.GetSprite("a"));
        Assert.Equal(new[] { a, b }, sheet.GetAllSprites());
        // The list starts out holding b. Ending as a, b and not b, a, b shows that its old content
        // is cleared before it is filled.
        var list = new List<Sprite> { b };
        sheet.GetAllSprites(list);
        Assert.Equal(new[] { a, b }, list);
        Assert.Equal("sprites", Assert.Throws<ArgumentNullException>(() => sheet.GetAllSprites(null!)).ParamName);
        Assert.Null(MultipleSprite.Create(null));
    }
}
