/*
 * Checks the game's small helpers for angles, percentages, colours, unique random draws, ground
 * yaw, pointer hits and active state. The maths and colour tests call static methods directly,
 * while the tests that draw random numbers or build game objects first construct an EngineHost,
 * which the using declaration disposes at the end. Each test builds its own objects, so the order
 * in which they run does not matter here.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Ui.Lists;
using Quelbrod.Game.Ui.Motion;
using Image = Quelbrod.Engine.UI.Image;

namespace Quelbrod.Game.Tests.Ui;

public class UtilityTests
{
    /// <summary>
    /// Swapping the two vectors turns the cross product over, so x to z gives -90 and z to x gives
    /// 90. Opposite vectors have a zero cross product, and their 180 stays positive.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)]  // x to z: the cross product points down
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]   // no y in the cross product: unsigned
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]    // a zero vector has no angle
    public void GetAngle_is_signed_by_the_up_component_of_the_cross_product(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, CMath.GetAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);
    }

    [Fact]
    public void Percentages_divide_and_truncate()
    {
        Assert.Equal(25f, CMath.GetPercentage(4f));
        // The second argument is the whole: 67 percent of 50 is 33.5. The one-argument overload
        // above divides 100 by its argument instead, so 4 gives 25.
        Assert.Equal(33, CMath.GetPercentage(67, 50));   // 33.5 truncated
        Assert.Equal(-33, CMath.GetPercentage(-67, 50)); // towards zero
    }

    [Fact]
    public void Colors_take_channels_out_of_255()
    {
        // 51 / 255 is 0.2 and 153 / 255 is 0.6. Alpha keeps the three colour channels it is given
        // and sets only the fourth.
        Assert.Equal(new Color(1f, 0.2f, 0f, 0.6f), Colors.RGBA(255, 51, 0, 153));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), Colors.RGB(0, 0, 255));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.2f), Colors.Alpha(new Color(0.5f, 0.5f, 0.5f), 51));
    }

    [Fact]
    public void UniqueRandomNumber_draws_each_free_number_once_and_refuses_a_full_range()
    {
        using var host = new EngineHost(seed: 7);
        var taken = new List<int> { 2 };
        // ToList runs the lazy query here, once. Each draw adds its number to the list, which is
        // why one entry grows to five below.
        var drawn = Enumerable.Range(0, 4).Select(_ => GameBehaviour.UniqueRandomNumber(5, taken)).ToList();
        Assert.Equal(new[] { 0, 1, 3, 4 }, drawn.Order());
        Assert.Equal(5, taken.Count);
        Assert.Throws<InvalidOperationException>(() => GameBehaviour.UniqueRandomNumber(5, taken));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, -1f, -135f)]
    public void LookAt_is_the_yaw_that_faces_the_target_on_the_ground(float dx, float dz, float yaw)
    {
        var from = new Vector3(3, 5, -2);
        // The target is 7 higher than the start, and that height must not tilt the result.
        var q = GameBehaviour.LookAt(from, from + new Vector3(dx, 7, dz));
        var facing = Vector3.Transform(Vector3.UnitZ, q);
        var expected = Vector3.Normalize(new Vector3(dx, 0, dz));
        Assert.True(Vector3.Dot(facing, expected) > 0.99999f, $"{facing}");
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, MathX.Euler(0, yaw, 0))) > 0.99999f);
    }

    [Fact]
    public void IsPointerOverUIObject_hits_only_raycast_targets_of_that_canvas()
    {
        using var host = new EngineHost();
        host.ScreenSize = new Vector2(540, 960);             // half the reference size: a pixel is two canvas units
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<RectTransform>().Stretch();
        var button = new GameObject("button", canvas.GameObject).AddComponent<Image>();
        // The button reaches 100 units to each side of the centre, so 45 pixels (90 units) hits
        // and 55 pixels (110 units) misses.
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        var label = new GameObject("label", canvas.GameObject).AddComponent<Image>();
        label.RectTransform.Place(new Vector2(0, 0), new Vector2(200, 200), Vector2.Zero);
        label.raycastTarget = false;
        var other = new GameObject("other").AddComponent<Canvas>();

        Assert.True(GameBehaviour.IsPointerOverUIObject(canvas, new Vector2(270, 480)));
        Assert.True(GameBehaviour.IsPointerOverUIObject(canvas, new Vector2(270 + 45, 480)));  // 90 units right of centre
        Assert.False(GameBehaviour.IsPointerOverUIObject(canvas, new Vector2(270 + 55, 480)));
        Assert.False(GameBehaviour.IsPointerOverUIObject(canvas, new Vector2(20, 20)));       // only a non-target there
        Assert.False(GameBehaviour.IsPointerOverUIObject(other, new Vector2(270, 480)));
        button.GameObject.SetActive(false);
        Assert.False(GameBehaviour.IsPointerOverUIObject(canvas, new Vector2(270, 480)));
    }

    [Fact]
    public void GetActive_counts_the_parents()
    {
        using var host = new EngineHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent);
        Assert.True(child.GetActive());
        parent.SetActive(false);
        Assert.False(child.GetActive());
        // Switching the parent off leaves the child's own flag set; only the combined state
        // changes.
        Assert.True(parent.Transform.Find("child")!.GameObject.ActiveSelf);
        Assert.False(((GameObject?)null).GetActive());
    }
}
