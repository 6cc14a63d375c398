/*
 * Checks that a patrolling pet stops to shoot while an enemy is inside its detector and resumes
 * its walk afterwards. The one test wires the parts by hand: a trigger area on a child object, a
 * shot with its controller, an endless walk tween and the PetMovingTarget that switches between
 * them. It then steps the scene through three phases: no monster, monster present, monster
 * destroyed.
 */
using System.Numerics;
using RampartRally.Engine;
using Xunit;

namespace RampartRally.Tests.Pets;

public class PetMovingTargetTests
{
    [Fact]
    public void It_stands_and_shoots_while_a_monster_is_in_sight_and_walks_on_when_it_is_gone()
    {
        var scene = new Scene(1);
        // The shot finds its bullet by this template name, so the template is registered before
        // any frame in which the pet could fire.
        scene.Resources.RegisterTemplate("PetBullet/Test", s =>
        {
            var b = s.CreateObject("PlayerBulletTest");
            b.AddComponent<CircleCollider2D>().isTrigger = true;
            b.AddComponent<Bullet>();
            return b;
        });
        var pet = scene.CreateObject("Patrol");
        var det = scene.CreateObject("Eyes", pet.transform);
        var area = det.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        area.size = new Vector2(2f, 2f);
        var detector = det.AddComponent<PetTargetDetector>();
        var shot = pet.AddComponent<AimedNWayShot>();
        shot.bulletTemplate = "PetBullet/Test";
        shot.bulletNum = 1;
        var ctrl = pet.AddComponent<ShotController>();
        ctrl.AddShot(shot, 0.5f);
        // With -1 loops the walk never ends by itself, so IsPlaying can turn false only because
        // the patrol stopped it.
        var walk = pet.transform.TweenMoveX(2f, 1f).SetLoops(-1, LoopType.Yoyo);
        var patrol = pet.AddComponent<PetMovingTarget>();
        patrol.detector = detector;
        patrol.shotCtrl = ctrl;
        patrol.moveAnimation = walk;
        scene.StepFrames(5);
        Assert.False(patrol.shooting);
        Assert.True(walk.IsPlaying);

        var monster = scene.CreateObject("Mon");
        monster.tag = "Enemy";
        monster.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        // Placed at the pet's present position, since the walk has already moved it away from its
        // starting point.
        monster.transform.position = pet.transform.position;
        // Detection happens while the scene steps, so a few frames must pass before the state is
        // read; the same holds after the monster is destroyed.
        scene.StepFrames(3);
        Assert.True(patrol.shooting);
        Assert.False(walk.IsPlaying);
        Assert.True(ctrl.isShooting);

        scene.Destroy(monster);
        scene.StepFrames(3);
        Assert.False(patrol.shooting);
        Assert.True(walk.IsPlaying);
        Assert.False(ctrl.isShooting);
    }
}
