using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// The car's own sounds, on the car's root beside its <see cref="Vehicle"/>: the engine hum that
/// rises with speed and throttle, a clunk when the gear changes and a thud on a solid knock, as
/// loud as the knock was hard. The sources play at the player's effects volume, which the
/// scene's volume settings give them, or which they take from <see cref="Volume_Like"/>; this only
/// shapes each sound on top of it.
/// </summary>
[OnePerObject]
public sealed class CarSounds : Component
{
    /// <summary>The looping engine hum (heard only from the driven car), the gear clunk and the thud.</summary>
    public AudioSource? Engine_Sound;
    public AudioSource? Gear_Sound;
    public AudioSource? Thud_Sound;

    /// <summary>
    /// Tags of what the thud stays quiet for: obstacles whose knock the level sounds itself (a
    /// counted hit has its own sound, and one bump makes one sound).
    /// </summary>
    public List<string> QuietOn = new();

    /// <summary>A source of the scene at the effects volume (its click, say): the car's sounds keep to its volume.</summary>
    public AudioSource? Volume_Like;

    /// <summary>Hum pitch at idle and at top speed with the throttle down.</summary>
    public float IdlePitch = 0.75f;

    public float TopPitch = 1.7f;

    /// <summary>Hum loudness (on top of the effects volume) at idle and flat out.</summary>
    public float IdleGain = 0.35f;

    public float FullGain = 0.9f;

    /// <summary>How quickly the hum follows the revs, per second.</summary>
    public float Response = 8f;

    /// <summary>Knocks slower than this (m/s) are silent; at <see cref="LoudestThud"/> and over the thud is full.</summary>
    public float QuietestThud = 0.4f;

    public float LoudestThud = 6f;

    // A dashboard press sounds the shift itself, a step or two before the car takes the gear.
    private const double SameShift = 0.1;

    // Scraping along a wall starts many contacts; one thud per this many seconds is plenty.
    private const float ThudGap = 0.15f;

    private Vehicle? _car;
    private int _gear = -1;
    private double _lastThud = double.NegativeInfinity;
    private float _revs;

    /// <summary>0 at idle to 1 flat out: what the hum's pitch and loudness follow.</summary>
    public float Revs => _revs;

    protected override void Start()
    {
        _car = GameObject.GetComponent<Vehicle>();
        _gear = _car?.Gear ?? 0;
        if (Engine_Sound.IsLive())
        {
            Engine_Sound.Loop = true;
            Engine_Sound.Pitch = IdlePitch;
            Engine_Sound.Gain = IdleGain;
            if (!Engine_Sound.IsPlaying && Engine.Vehicles.EngineRunning)
            {
                Engine_Sound.Play();
            }
        }
    }

    protected override void Update()
    {
        if (Volume_Like.IsLive())
        {
            var volume = Volume_Like.Volume;
            Follow(Engine_Sound, volume);
            Follow(Gear_Sound, volume);
            Follow(Thud_Sound, volume);
        }

        if (_car is null)
        {
            return;
        }

        var tuning = _car.Tuning;
        var top = _car.Gear == CarModel.ReverseGear ? tuning.TopSpeedReverse : tuning.TopSpeedForward;
        var speed = top > 0f ? Math.Clamp(MathF.Abs(_car.ForwardSpeed) / top, 0f, 1f) : 0f;
        var wanted = Math.Clamp((0.65f * speed) + (0.35f * _car.Input.Throttle), 0f, 1f);
        _revs += (wanted - _revs) * (1f - MathF.Exp(-Response * Engine.Time.DeltaTime));
        if (Engine_Sound.IsLive())
        {
            // The hum starts with the engine and stops with it.
            var running = Engine.Vehicles.EngineRunning;
            if (running != Engine_Sound.IsPlaying && _car.IsDriven)
            {
                if (running)
                {
                    Engine_Sound.Play();
                }
                else
                {
                    Engine_Sound.Stop();
                }
            }

            // A parked car nobody drives keeps quiet.
            Engine_Sound.Pitch = IdlePitch + ((TopPitch - IdlePitch) * _revs);
            Engine_Sound.Gain = _car.IsDriven ? IdleGain + ((FullGain - IdleGain) * _revs) : 0f;
        }

        if (_car.Gear != _gear)
        {
            _gear = _car.Gear;
            if (Gear_Sound.IsLive() && !PlayedThisFrame(Gear_Sound))
            {
                Gear_Sound.Play();
            }
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!Thud_Sound.IsLive() || collision.RelativeSpeed < QuietestThud || QuietOn.Contains(collision.GameObject.Tag))
        {
            return;
        }

        var now = Engine.Time.Time;
        if (now - _lastThud < ThudGap)
        {
            return;
        }

        _lastThud = now;
        var span = MathF.Max(LoudestThud - QuietestThud, 0.01f);
        Thud_Sound.Gain = Math.Clamp(0.15f + (0.85f * (collision.RelativeSpeed - QuietestThud) / span), 0.15f, 1f);
        Thud_Sound.Play();
    }

    private static void Follow(AudioSource? source, float volume)
    {
        if (source is not null && source.Volume != volume)
        {
            source.Volume = volume;
        }
    }

    /// <summary>True when the same clip started just now: a dashboard press plays its own gear sound.</summary>
    private bool PlayedThisFrame(AudioSource source)
    {
        var clip = source.Clip?.Name;
        var now = Engine.Time.Time;
        var played = Engine.Audio.Played;
        for (var i = played.Count - 1; i >= 0 && played[i].Time >= now - SameShift; i--)
        {
            if (played[i].Clip == clip)
            {
                return true;
            }
        }

        return false;
    }
}
