/*
 * Switches a particle emitter on and off and spins the nozzle while it emits. Start either leaves
 * the jet on or starts RandomJet, which alternates bursts with two-second pauses; both steer
 * Update through rotateJet.
 */
using System.Collections;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Game.World;

/// <summary>A jet nozzle of the drone: always firing, or in random bursts of 1 to 10 s, turning while it fires.</summary>
public sealed class AiJet : Component
{
    public const float TurnSpeed = 100f;
    public const float Pause = 2f;

    public ParticleEmitter? jet;
    public bool alwaysActive;
    public bool isActive;
    public bool rotateJet;
    public float randomSeconds;

    private static readonly WaitSeconds s_pause = new(Pause);

    protected override void Start()
    {
        if (alwaysActive)
        {
            rotateJet = true;
            Emit(true);
            return;
        }
        Emit(false);
        isActive = true;
        StartRoutine(nameof(RandomJet), RandomJet());
    }

    private IEnumerator RandomJet()
    {
        // Clearing isActive ends the bursts only once the current burst and its pause are over.
        while (isActive)
        {
            randomSeconds = Rng.Range(1f, 10f);
            rotateJet = true;
            Emit(true);
            yield return new WaitSeconds(randomSeconds);
            rotateJet = false;
            Emit(false);
            yield return s_pause;
        }
    }

    private void Emit(bool on)
    {
        if (Exists(jet)) jet.EmissionEnabled = on;
    }

    protected override void Update()
    {
        // Scaled by frame time, 100 degrees per second make a full turn in 3.6 s at any frame
        // rate.
        if (rotateJet) Transform.Rotation = Transform.Rotation * Rotation.Euler(0f, TurnSpeed * GameTime.DeltaTime, 0f);
    }
}
