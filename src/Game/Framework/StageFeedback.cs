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
    public static void CelebrationParticles(Engine engine)
    {
        var parent = engine.Find("FinalParticles");
        if (parent != null && parent.ChildCount >= 3)
            parent.Child(engine.Random.Range(0, 3)).Get<ParticleEffect>()?.Play();
        engine.Find("ParSound")?.Get<AudioSource>()?.Play();
    }

    public static void PraiseVoice(Engine engine)
    {
        var parent = engine.Find("TaskSounds");
        if (parent == null || parent.ChildCount < 4) return;
        var pick = engine.Random.Range(0, 4);
        parent.Child(pick).Get<AudioSource>()?.Play();
        PraiseWord.Show(engine, pick);
    }
}
