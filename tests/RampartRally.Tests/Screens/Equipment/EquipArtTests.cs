/*
 * Checks that the sprites registered by EquipArt cover the equipment table and the castle grades,
 * and that a grade maps to the right picture and pennant count. No sign-in is needed: a bare Scene
 * supplies the resources, and Register has to run before an atlas is fetched.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Equipment;

public class EquipArtTests
{
    [Fact]
    public void Every_icon_the_equipment_table_names_is_in_the_home_atlas_and_every_ball_on_the_field()
    {
        var scene = new Scene(1);
        EquipArt.Register(scene.Resources);
        var home = scene.Resources.GetAtlas(EquipArt.HomeAtlas)!;
        var field = scene.Resources.GetAtlas(EquipArt.FieldAtlas)!;
        var rows = DataTables.Load<EquipData>();
        // An empty table would let the loop below pass without checking anything.
        Assert.NotEmpty(rows);
        foreach (var e in rows)
        {
            var icon = home.GetSprite(e.IconResource);
            Assert.True(icon != null, $"EquipData {e.Id}: IconResource \"{e.IconResource}\" has no home sprite");
            if (e.Type == "Ball")
            {
                var onField = field.GetSprite(e.IconResource);
                Assert.True(onField != null, $"EquipData {e.Id}: ball \"{e.IconResource}\" has no field sprite");
                Assert.True(onField!.rect.width < icon!.rect.width, "the field ball is drawn at field size");
            }
        }
        foreach (var name in new[] { EquipArt.SwordIcon, EquipArt.BallIcon, EquipArt.TierFrame, EquipArt.Stone(0), EquipArt.Stone(1), EquipArt.Stone(2),
                     EquipArt.Portrait, EquipArt.AlertDot, EquipArt.EquipMark, EquipArt.EnhanceFlash, EquipArt.GradeFlag })
            Assert.NotNull(home.GetSprite(name));
        for (var g = 0; g <= 21; g++) Assert.NotNull(home.GetSprite(EquipArt.Castle(g)));
    }

    /// <summary>
    /// Each picture lasts five grades, with one pennant more per grade: 5 gives look 1 with 5
    /// flags, 6 starts look 2 with 1 flag. Below the range 0 counts as 1, and above it 25 gives the
    /// same as 20.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(5, 1, 5)]
    [InlineData(6, 2, 1)]
    [InlineData(20, 4, 5)]
    [InlineData(25, 4, 5)]
    public void Every_grade_changes_the_castle_picture_or_its_pennants(int grade, int look, int flags)
    {
        Assert.Equal(look, EquipArt.CastleLook(grade));
        Assert.Equal(flags, EquipArt.CastleFlags(grade));
    }

    [Fact]
    public void The_battle_sprites_registered_later_keep_the_equipment_balls_in_the_field_atlas()
    {
        var scene = new Scene(1);
        EquipArt.Register(scene.Resources);
        // The order is the point here: a second registration that replaced the field atlas instead
        // of adding to it would lose the balls.
        BattleArt.Register(scene.Resources);
        var field = scene.Resources.GetAtlas(EquipArt.FieldAtlas)!;
        Assert.NotNull(field.GetSprite("ball_5"));
        Assert.NotNull(field.GetSprite("ball9"));
    }
}
