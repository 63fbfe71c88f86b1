using System.Collections;
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Wood;

/// <summary>
/// Tree cutting: two saws dragged onto two trunks; each cut pushes a tree over and pans the view. After
/// a run started from the menu the stage plays twice: the first pass reloads the scene by name.
/// </summary>
[ReloadsItsScene]
public sealed class TreeCuttingObj : StageController<TreeCuttingObj>
{
    /// <summary>The push that fells a tree: a force over one physics step and a clockwise spin.</summary>
    public static readonly Vector2 PushForce = new(130, 0);
    public const float PushSpin = -55f;
    public const float CameraPanX = 4.66f;

    protected override int NextScene => SceneList.TreeLoading;
    protected override Vector2 NextButtonTarget => new(7.57f, -1.04f);

    protected override void OnSceneStart() => GameManager.Instance.ResetRunCounters();

    protected override void AttachDrag(Node item) => item.Add(new TreeCuttingDrag());

    /// <summary>The cut that follows a landed saw; <paramref name="p"/> is the placeholder it landed on.</summary>
    public IEnumerator SawMover(Node p)
    {
        yield return null;
        Find("CuttingSound")?.Get<AudioSource>()?.Play();
        p.Add(new selectEffect());
        Tween.MoveTo(p, new()
        {
            Y = p.LocalPosition.Y + 0.5f, IsLocal = true, Speed = 0.27f,
            EaseType = EaseType.Linear
        });

        yield return Wait.Seconds(1.5f);
        if (p.Name == "PSawCutter1") Push("Tree1");
        else if (p.Name == "PSawCutter2") Push("Tree2");
        var cam = Find("Camera");
        if (cam != null)
            Tween.MoveTo(cam, new() { X = CameraPanX, IsLocal = true, Speed = 3f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(0.3f);
        Find("CuttingSound")?.Get<AudioSource>()?.Stop();

        yield return Wait.Seconds(1f);
        if (p.Name == "PSawCutter1")
        {
            Find("PSawCutter1")?.SetActive(false);
            Adding();
            yield break;
        }
        Find("PSawCutter2")?.SetActive(false);
        var game = GameManager.Instance;
        if (!game.TreeCut)
        {
            next = true;
            yield break;
        }
        game.TreeCut = false;
        yield return Wait.Seconds(1f);
        Engine.LoadScene(SceneList.TreeCuttingName);
    }

    private void Push(string name)
    {
        var tree = Find(name);
        var trunk = tree is { ChildCount: > 0 } ? tree.Child(0).Get<RigidBody>() : null;
        if (trunk == null) return;
        trunk.AddForce(PushForce);
        trunk.AngularVelocity = PushSpin;
        // the cut leaves its stump where the tree stood
        if (tree!.FindChild("Stump")?.Get<Sprite>() is { } stump) stump.Color = Rgba.White;
    }
}

/// <summary>The saw: the reference drag item. Its arrival starts the controller's <c>SawMover</c>.</summary>
public sealed class TreeCuttingDrag : DragItem
{
    protected override void Arrive(Node? placeholder)
    {
        var controller = Controller<TreeCuttingObj>();
        if (controller != null && placeholder != null) controller.StartSequence(controller.SawMover(placeholder));
    }
}
