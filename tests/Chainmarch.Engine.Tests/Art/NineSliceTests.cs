/*
 * Draws one small frame through NineSlice into a DrawList and checks the source, position and size
 * of the pieces by hand-worked numbers. Pieces are indexed row by row, so 0 is top left, 4 the
 * centre and 8 bottom right.
 */
using System.Numerics;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.Tests.Art;

public class NineSliceTests
{
    /// <summary>
    /// The slice reads left 2, top 3, right 4, bottom 1, leaving a centre of 4x4 in the 10x8
    /// source.
    /// </summary>
    static readonly SpriteFrame Frame = new("f", 0, new RectInt(100, 200, 10, 8), default, new RectInt(2, 3, 4, 1));

    [Fact]
    public void PiecesTileTheRectangleAndCornersKeepTheirScaledSize()
    {
        var list = new DrawList();
        NineSlice.Draw(list, DrawSpace.Screen, 0, 0, Frame, new RectF(10, 20, 40, 30), 2f, Color.White);
        Assert.Equal(9, list.Items.Count);
        Assert.Equal(40f * 30f, list.Items.Sum(i => i.Size.X * i.Size.Y), 3);
        var topLeft = list.Items[0];
        Assert.Equal((new RectInt(100, 200, 2, 3), new Vector2(10, 20), new Vector2(4, 6)), (topLeft.Source, topLeft.Position, topLeft.Size));
        var bottomRight = list.Items[8];
        Assert.Equal(new RectInt(106, 207, 4, 1), bottomRight.Source);
        Assert.Equal(new Vector2(50 - 8, 50 - 2), bottomRight.Position);
        var centre = list.Items[4];
        // Borders are scaled by 2: 40 - (2+4)*2 = 28 wide and 30 - (3+1)*2 = 22 high.
        Assert.Equal((new RectInt(102, 203, 4, 4), new Vector2(40 - 12, 30 - 8)), (centre.Source, centre.Size));
    }

    [Fact]
    public void BordersShrinkToFitASmallRectangleAndAnUnslicedFrameStretchesWhole()
    {
        var list = new DrawList();
        // The borders alone need 6x4, twice the 3x2 target.
        NineSlice.Draw(list, DrawSpace.Screen, 0, 0, Frame, new RectF(0, 0, 3, 2), 1f, Color.White);
        Assert.All(list.Items, i => Assert.True(i.Position.X + i.Size.X <= 3.0001f && i.Position.Y + i.Size.Y <= 2.0001f));

        list.Clear();
        NineSlice.Draw(list, DrawSpace.Screen, 0, 0, Frame with { Slice = null }, new RectF(0, 0, 30, 20), 1f, Color.White);
        var only = Assert.Single(list.Items);
        Assert.Equal((Frame.Source, new Vector2(30, 20)), (only.Source, only.Size));
    }
}
