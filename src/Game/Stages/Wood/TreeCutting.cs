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
[Attaches(typeof(TreeCuttingDrag), To = nameof(Drag)), Attaches(typeof(selectEffect))]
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

    // the nodes the stage reaches
    private static readonly NodeRef<AudioSource> CuttingSound = new("CuttingSound");
    private static readonly NodeRef View = new("Camera");
    private static readonly NodeRef Saw1Place = new("PSawCutter1");
    private static readonly NodeRef Saw2Place = new("PSawCutter2");
    private static readonly NodeRef Tree1 = new("Tree1");
    private static readonly NodeRef Tree2 = new("Tree2");
    private static readonly ChildRef Trunk1 = new(Tree1, 0, 1, typeof(RigidBody));
    private static readonly ChildRef Trunk2 = new(Tree2, 0, 1, typeof(RigidBody));

    /// <summary>The cut that follows a landed saw; <paramref name="p"/> is the placeholder it landed on.</summary>
    public IEnumerator SawMover(Node p)
    {
        yield return null;
        Find(CuttingSound)?.Play();
        p.Add(new selectEffect());
        Tween.MoveTo(p, new()
        {
            Y = p.LocalPosition.Y + 0.5f, IsLocal = true, Speed = 0.27f,
            EaseType = EaseType.Linear
        });

        yield return Wait.Seconds(1.5f);
        if (p.Name == Saw1Place.Name) Push(Trunk1);
        else if (p.Name == Saw2Place.Name) Push(Trunk2);
        var cam = Find(View);
        if (cam != null)
            Tween.MoveTo(cam, new() { X = CameraPanX, IsLocal = true, Speed = 3f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(0.3f);
        Find(CuttingSound)?.Stop();

        yield return Wait.Seconds(1f);
        if (p.Name == Saw1Place.Name)
        {
            Find(Saw1Place)?.SetActive(false);
            Adding();
            yield break;
        }
        Find(Saw2Place)?.SetActive(false);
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

    private void Push(ChildRef trunkOfTree)
    {
        var tree = Find(trunkOfTree.Parent);
        var trunk = trunkOfTree.Of(tree)?.Get<RigidBody>();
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
    private static readonly NamedAfterRef Place = DragParts.Placeholder;

    protected override void Arrive(Node? placeholder)
    {
        var controller = Controller<TreeCuttingObj>();
        if (controller != null && placeholder != null) controller.StartSequence(controller.SawMover(placeholder));
    }
}
