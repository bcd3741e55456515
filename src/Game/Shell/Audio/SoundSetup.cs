/*
 * Builds one object holding the AudioManager and its checkout source, with a child object each for
 * the pick-up and pay-out sources. Separate sources let the manager raise the pitch of quick
 * sounds without changing the checkout chime.
 */
using DravikCity.Platform;
using DravikCity.Platform.Audio;

namespace DravikCity.Game.Shell.Audio;

/// <summary>The scene's sound manager with its three sources and the clips the host registered.</summary>
public static class SoundSetup
{
    public static AudioManager Create()
    {
        var go = new GameObject(nameof(AudioManager));
        var manager = go.AddComponent<AudioManager>();
        var audio = Engine.Current.Audio;
        // The order matters: AudioManager finds the checkout chime at index 2, and a null clip
        // still holds its place in the list.
        manager.clips.Add(audio.GetClip(StandardClips.Pickup));
        manager.clips.Add(audio.GetClip(StandardClips.Pay));
        manager.clips.Add(audio.GetClip(StandardClips.Checkout));
        manager.source = go.AddComponent<AudioSource>();
        manager.collectSource = Source(go, audio.GetClip(StandardClips.Pickup));
        manager.releaseSource = Source(go, audio.GetClip(StandardClips.Pay));
        return manager;
    }

    private static AudioSource Source(GameObject owner, AudioClip? clip)
    {
        var go = new GameObject(clip?.name ?? nameof(AudioSource));
        go.transform.SetParent(owner.transform, worldPositionStays: false);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }
}
