/*
 * Keeps a traffic set and a drivable set of objects, and each switch turns one on and the other
 * off, skipping empty references. Sound runs separately: neither switch starts it, and the horn
 * schedules the engine sound by name.
 */
using Engine.Audio;
using Engine.Scene;

namespace Game.Gameplay;

/// <summary>
/// Swaps a traffic car's look and collision shapes for the drivable ones and back, and plays its
/// horn followed by the engine loop.
/// </summary>
public class ChangeCarTrafficToPlayer : Behaviour
{
    public SceneObject? TrafficCarCol;
    public SceneObject? VehicleCarCol;
    public SceneObject? VehicleCarWheel;
    public SceneObject? TrafficAiBody;
    public SceneObject? VehicleCarBody;
    public AudioClip? Horn;
    public AudioClip? EngineSound;

    public void ChangeToPlayer()
    {
        TrafficCarCol?.SetActive(false);
        TrafficAiBody?.SetActive(false);
        VehicleCarBody?.SetActive(true);
        VehicleCarCol?.SetActive(true);
        VehicleCarWheel?.SetActive(true);
    }

    public void ChangeToTrafficAi()
    {
        TrafficCarCol?.SetActive(true);
        TrafficAiBody?.SetActive(true);
        VehicleCarBody?.SetActive(false);
        VehicleCarCol?.SetActive(false);
        VehicleCarWheel?.SetActive(false);
    }

    public void PlayHorn()
    {
        var source = GetComponent<AudioSource>();
        // With no audio source on this object it stops before the scheduling below, so the engine
        // sound does not follow either.
        if (source == null) return;
        source.PlayOnAwake = false;
        source.Loop = false;
        source.PlayOneShot(Horn);
        // The 2 s count from this call, not from the end of the horn clip.
        Invoke(nameof(PlayEngineSound), 2f);
    }

    public void PlayEngineSound()
    {
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        source.PlayOnAwake = true;
        source.Loop = true;
        source.PlayOneShot(EngineSound);
    }
}
