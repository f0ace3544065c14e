using Pellix.Tools;

namespace Pellix.Tumblex;

public static partial class GameScene
{
    /// <summary>Start-up services and the sound cues.</summary>
    private static void BuildServices(Scene scene)
    {
        var log = new EventLog(EventLogFolder(scene.Settings));
        var sdk = scene.CreateNode("SDKManager").AddComponent<SDKManager>();
        sdk._social = new LocalSocialSdk(log, scene);
        sdk._analytics = new LocalAnalytics(log);
        BuildSounds(scene.CreateNode("SoundPresenter"));
    }

    /// <summary>
    /// The player's state folder when the game runs on the player's settings; a run on a store of its own
    /// (tests, tools, a level author's run) keeps its events in that store's folder, out of the player's analytics.
    /// </summary>
    internal static string EventLogFolder(Settings settings) =>
        Path.GetFullPath(settings.Folder) == Path.GetFullPath(Settings.DefaultFolder) ? EventLog.DefaultFolder : settings.Folder;

    /// <summary>The sound cues on <paramref name="node"/>, one child player per cue with its synthesized clip.</summary>
    internal static SoundPresenter BuildSounds(SceneNode node)
    {
        var sounds = node.AddComponent<SoundPresenter>();
        sounds._aimClickAudioSource = Player(node, "AimClick", SoundClips.AimClick(), 0.8f);
        sounds._btnAudioSource = Player(node, "Button", SoundClips.Button(), 0.8f);
        sounds._chainAudioSource = Player(node, "Chain", SoundClips.Chain(), 0.7f);
        sounds._crashAudioSource = Player(node, "Crash", SoundClips.Crash(), 1f);
        sounds._dropAudioSource = Player(node, "Drop", SoundClips.Drop(), 0.6f);
        sounds._missedAudioSource = Player(node, "Missed", SoundClips.Missed(), 0.8f);
        sounds._failureAudioSource = Player(node, "Failure", SoundClips.Failure(), 0.8f);
        sounds._goalAudioSource = Player(node, "Goal", SoundClips.Success(), 0.8f);
        sounds._rocketAudioSource = Player(node, "Rocket", SoundClips.Fireworks(), 0.7f);
        return sounds;
    }

    private static AudioPlayer Player(SceneNode parent, string name, AudioClip clip, float volume)
    {
        var player = parent.CreateChild(name).AddComponent<AudioPlayer>();
        player.Clip = clip;
        player.Volume = volume;
        return player;
    }
}
