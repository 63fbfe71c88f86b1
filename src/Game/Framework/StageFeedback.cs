using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Framework;

/// <summary>
/// The rewards every stage shares: celebration particles (one of "FinalParticles" children 0 to 2, with
/// "ParSound") and praise voices (one of "TaskSounds" children 0 to 3), each drawn uniformly at random.
/// </summary>
public static class StageFeedback
{
    public static readonly NodeRef FinalParticles = new("FinalParticles");
    public static readonly ChildRef Bursts = new(FinalParticles, 0, 3, typeof(ParticleEffect));
    public static readonly NodeRef<AudioSource> ParSound = new("ParSound");
    public static readonly NodeRef TaskSounds = new("TaskSounds");
    public static readonly ChildRef Voices = new(TaskSounds, 0, 4, typeof(AudioSource));

    /// <summary>What the rewards reach: a behaviour that hands them out lists these among its own.</summary>
    public static readonly object[] Reached = [Bursts, ParSound, Voices, PraiseWord.Word];

    public static void CelebrationParticles(Engine engine)
    {
        var parent = FinalParticles.In(engine);
        if (parent != null && parent.ChildCount >= Bursts.Count)
            parent.Child(engine.Random.Range(0, Bursts.Count)).Get<ParticleEffect>()?.Play();
        ParSound.Get(engine)?.Play();
    }

    public static void PraiseVoice(Engine engine)
    {
        var parent = TaskSounds.In(engine);
        if (parent == null || parent.ChildCount < Voices.Count) return;
        var pick = engine.Random.Range(0, Voices.Count);
        parent.Child(pick).Get<AudioSource>()?.Play();
        PraiseWord.Show(engine, pick);
    }
}
