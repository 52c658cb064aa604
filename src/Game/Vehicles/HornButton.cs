/*
 * Stops the assigned audio source on request; without one, StopHorn does nothing.
 */
using Engine.Audio;
using Engine.Scene;

namespace Game.Vehicles;

/// <summary>The horn button's stop.</summary>
public class HornButton : Behaviour
{
    public AudioSource? horn;
    public void StopHorn() => horn?.Stop();
    public void PlayHorn() { }
}
