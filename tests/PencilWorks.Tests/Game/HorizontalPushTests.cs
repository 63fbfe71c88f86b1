/*
 * Checks that a DragItem with a push line follows the finger only in x, stays at the line's height
 * and is held between the line's ends. The tests use a small subclass without a placeholder, which
 * arrives by entering a fixed region instead and only notes that it did.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Game;

/// <summary>An item pushed along a line keeps the line's height and stays between the line's ends.</summary>
[Collection("Game")]
public class HorizontalPushTests
{
    private sealed class Pushed : DragItem
    {
        public HorizontalPush Line;
        public bool Arrived;
        protected override bool UsesPlaceholder => false;
        public override HorizontalPush? Push => Line;
        /// <summary>
        /// Tall in y and narrow in x, so on a line at height -1 only x decides the arrival.
        /// </summary>
        public override (Vector2 Min, Vector2 Max)? TargetRegion => (new Vector2(3, -5), new Vector2(4, 5));
        protected override void Arrive(Node? placeholder) => Arrived = true;
    }

    [Theory]
    [InlineData(1f, 2f, float.NegativeInfinity, float.PositiveInfinity, 1f)]   // open line: x follows, y stays
    [InlineData(-6f, -3f, -2f, 2f, -2f)]                                      // held at the left end
    [InlineData(2.5f, 4f, -2f, 2f, 2f)]                                       // held at the right end
    public void A_pushed_item_keeps_the_lines_height_and_stays_between_its_ends(float x, float y, float min, float max, float expectX)
    {
        var w = new GameWorld();
        var item = w.Item("Piece", new Vector3(0, -1, 0));
        var drag = (Pushed)item.Add(new Pushed { Line = new HorizontalPush(-1f, min, max) });
        w.Frames(2);
        w.Down(item.Position);
        w.Move(new Vector3(x, y, 0));
        Assert.Equal(expectX, item.Position.X, 3);
        Assert.Equal(-1f, item.Position.Y, 4);
        // In the last row the finger reaches 2.5 but the item stops at 2, short of the region that
        // begins at 3.
        Assert.False(drag.Arrived);
    }

    [Fact]
    public void A_pushed_item_arrives_in_its_region_whatever_the_fingers_height()
    {
        var w = new GameWorld();
        var item = w.Item("Piece", new Vector3(0, -1, 0));
        var drag = (Pushed)item.Add(new Pushed { Line = new HorizontalPush(-1f) });
        w.Frames(2);
        w.Down(item.Position);
        // The finger climbs to 4 while the item stays at -1 and enters the region at x 3.5.
        w.DragTo(item.Position, new Vector3(3.5f, 4f, 0));
        Assert.True(drag.Arrived);
        Assert.Equal(-1f, item.Position.Y, 4);
    }
}
