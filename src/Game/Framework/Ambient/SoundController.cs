using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Framework;

/// <summary>A sound switch for the scenes: play a named node's audio unless it plays, or stop it.</summary>
public sealed class SoundController : Behaviour
{
    public static SoundController? inst;

    /// <summary>The shared instance, made on first use.</summary>
    public static SoundController Inst
    {
        get
        {
            if (inst != null && !inst.Destroyed) return inst;
            var engine = Platform.Hosting.Engine.Current ?? throw new InvalidOperationException("no running engine");
            var node = new Node("SoundController");
            engine.Spawn(node);
            inst = (SoundController)node.Add(new SoundController());
            return inst;
        }
    }

    protected override void Awake() => inst = this;

    public void SoundPlaying(string SName)
    {
        var src = Find(SName)?.Get<AudioSource>();
        if (src != null && !src.IsPlaying) src.Play();
    }

    public void SoundStop(string SName)
    {
        var src = Find(SName)?.Get<AudioSource>();
        if (src != null && src.IsPlaying) src.Stop();
    }
}
