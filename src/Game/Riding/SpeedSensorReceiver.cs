using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Riding;

/// <summary>
/// The local rider's speed, from the bike sensor, the host app's messages or (standalone) the keyboard,
/// smoothed each frame; also holds the ride's distance, cadence, power and calories.
/// </summary>
#pragma warning disable IDE1006 // names shared with the host app and the rest of the game
public sealed class SpeedSensorReceiver : Behaviour
{
    /// <summary>Standalone builds cap the keyboard ramp (and every other source) here, km/h.</summary>
    public const float StandaloneMaxSpeed = 20f;

    /// <summary>How long a lost bike sensor's last speed is kept before it eases to 0, seconds.</summary>
    public const float HoldAfterLoss = 3f;

    public const string SensorLost = "Sensor lost";
    public const string SensorBack = "Sensor back";
    public const float SensorNoticeTime = 3f;

    /// <summary>The sensor; without one the speed stands still.</summary>
    public ISpeedSensor? Sensor;

    /// <summary>The heart-rate strap beside it; without one the heart rate is unknown.</summary>
    public ISpeedSensor? HeartRateSensor;

    /// <summary>A power meter beside it, for a speed sensor that measures no power.</summary>
    public ISpeedSensor? PowerSensor;

    public float speed;
    public float distance;
    public float cadence;
    public float power;
    public float calorie;
    public float heartRate;

    /// <summary>The share of air drag the rider is spared behind another (0 alone, at most a third); set each race frame.</summary>
    public float draft;

    /// <summary>Last speed the host app sent; 0 until the first message.</summary>
    public float _receivedSpeed;

    private bool _cadenceKnown;
    private bool _powerKnown;
    private bool _heartRateKnown;
    private bool _linked;
    private bool _lossShown;
    private float _lostFor;

    public static SpeedSensorReceiver? instance => InstanceOf<SpeedSensorReceiver>();

    /// <summary>Marks the start of a race or practice: speed, distance and calories restart from 0.</summary>
    public void Init()
    {
        speed = 0f;
        distance = 0f;
        calorie = 0f;
        Log.Info("SpeedSensorReceiver_Init()");
    }

    public float GetDistanceInKms() => distance * 0.001f;

    /// <summary>Rides with <paramref name="sensor"/> from now on; a sensor it replaces is stopped.</summary>
    public void UseSensor(ISpeedSensor? sensor)
    {
        if (!ReferenceEquals(Sensor, sensor) && Sensor is IDisposable old)
        {
            old.Dispose();
        }
        Sensor = sensor;
        _linked = false;
        _lossShown = false;
    }

    /// <summary>Takes heart rate from <paramref name="strap"/> from now on; a strap it replaces is stopped.</summary>
    public void UseHeartRateSensor(ISpeedSensor? strap)
    {
        if (!ReferenceEquals(HeartRateSensor, strap) && HeartRateSensor is IDisposable old)
        {
            old.Dispose();
        }
        if (!ReferenceEquals(HeartRateSensor, strap) && RideRecorder.instance is { } recorder)
        {
            recorder.heartRate = null;
        }
        HeartRateSensor = strap;
        _heartRateKnown = false;
    }

    /// <summary>Takes power from <paramref name="meter"/> where the speed sensor has none; a meter it replaces is stopped.</summary>
    public void UsePowerSensor(ISpeedSensor? meter)
    {
        if (!ReferenceEquals(PowerSensor, meter) && PowerSensor is IDisposable old)
        {
            old.Dispose();
        }
        PowerSensor = meter;
    }

    /// <summary>Rides with a set of sensors started together (they may share a stick); those it replaces are stopped.</summary>
    public void UseSensors(SensorSet sensors)
    {
        UseSensor(sensors.Speed);
        UseHeartRateSensor(sensors.HeartRate);
        UsePowerSensor(sensors.Power);
    }

    /// <summary>Riding by keyboard in the standalone build: the speed is capped and the near test finish is open.</summary>
    /// <summary>What a keyboard rider is told, on the count-down and the race HUD.</summary>
    public const string KeyboardHint = "Hold Space or the mouse button to pedal";

    public bool isKeyboardRide => __Config.IS_STANDALONE_BUILD && Sensor?.isBikeSensor != true;

    /// <summary>The keyboard is what moves the rider now: a keyboard ride with no sensor reporting.</summary>
    public bool isKeyboardSpeed => isKeyboardRide && Sensor?.connected != true;

    /// <summary>The cadence once a source has given one; a keyboard ride has none.</summary>
    public float? knownCadence => _cadenceKnown ? cadence : null;

    /// <summary>The power once a source has given one.</summary>
    public float? knownPower => _powerKnown ? power : null;

    /// <summary>The heart rate while the strap is heard; null without one.</summary>
    public float? knownHeartRate => _heartRateKnown ? heartRate : null;

    public void ReceiveSpeed(string speedString)
    {
        if (TryParseHostNumber(speedString, nameof(ReceiveSpeed), out var value))
        {
            _receivedSpeed = value;
        }
    }

    public void ReceiveCadence(string cadenceString)
    {
        if (TryParseHostNumber(cadenceString, nameof(ReceiveCadence), out var value))
        {
            cadence = value;
            _cadenceKnown = true;
        }
    }

    public void ReceivePower(string powerString)
    {
        if (TryParseHostNumber(powerString, nameof(ReceivePower), out var value))
        {
            power = value;
            _powerKnown = true;
        }
    }

    /// <summary>Checked but not used: the race distance comes from the rider's own speed.</summary>
    public void ReceiveDistance(string distanceString) => TryParseHostNumber(distanceString, nameof(ReceiveDistance), out _);

    protected override void Awake() => RegisterInstance<SpeedSensorReceiver>();

    protected override void Update()
    {
        TakeHeartRate();
        if (Sensor is null)
        {
            return;
        }
        var dt = Time.deltaTime;
        WatchLink(dt);
        if (Sensor.connected)
        {
            var meter = PowerSensor is { connected: true, power: { } watts } ? watts : (float?)null;
            speed = MathUtil.Lerp(speed, Sensor is BikeSensorLink link ? link.SpeedWith(meter, draft) : Sensor.speed, dt);
            TakeCadenceAndPower(Sensor);
        }
        else if (_receivedSpeed > 0f)
        {
            speed = MathUtil.Lerp(speed, _receivedSpeed, dt);
        }
        else if (Sensor.isBikeSensor && _lostFor > HoldAfterLoss)
        {
            speed = MathUtil.Lerp(speed, 0f, dt);
            cadence = MathUtil.Lerp(cadence, 0f, dt);
            power = MathUtil.Lerp(power, 0f, dt);
        }

        if (!isKeyboardRide)
        {
            return;
        }
        var input = World.Current.Input;
        if (input.GetKey(KeyCode.Space) || input.GetMouseButton(0))
        {
            speed += dt;
        }
        else if (speed > 0f)
        {
            speed -= dt;
        }
        speed = Math.Clamp(speed, 0f, StandaloneMaxSpeed);
    }

    // A bike sensor that drops out during a race is said once, and so is its return.
    private void WatchLink(float dt)
    {
        var linked = Sensor!.connected;
        _lostFor = linked ? 0f : _lostFor + dt;
        if (!Sensor.isBikeSensor || linked == _linked)
        {
            return;
        }
        _linked = linked;
        var racing = GameplayWindowCtrl.instance is not null;
        if (!linked && racing)
        {
            UIController.instance?.ShowNotofication(SensorLost, SensorNoticeTime);
            _lossShown = true;
        }
        else if (linked && _lossShown)
        {
            UIController.instance?.ShowNotofication(SensorBack, SensorNoticeTime);
            _lossShown = false;
        }
    }

    private void TakeCadenceAndPower(ISpeedSensor sensor)
    {
        var meter = PowerSensor is { connected: true } m ? m : null;
        if ((sensor.cadence ?? meter?.cadence) is { } c)
        {
            cadence = c;
            _cadenceKnown = true;
        }
        if ((sensor.power ?? meter?.power) is { } p)
        {
            power = p;
            _powerKnown = true;
        }
    }

    // A lost strap's last figure is not shown, nor recorded, as if it were still measured.
    private void TakeHeartRate()
    {
        if (HeartRateSensor is { connected: true, heartRate: { } bpm })
        {
            heartRate = bpm;
            _heartRateKnown = true;
        }
        else
        {
            _heartRateKnown = false;
        }
        // without a strap of its own the recorder's heart rate is left to whoever else measures one
        if (HeartRateSensor is not null && RideRecorder.instance is { } recorder)
        {
            recorder.heartRate = knownHeartRate;
        }
    }

    // NaN and infinities are refused like any other bad text so they can never reach the rider's speed. The text
    // stays out of the log like every host argument: a stray credential or a flood of junk must not land there.
    private static bool TryParseHostNumber(string text, string message, out float value)
    {
        if (AppCommunicator.TryParseFloat(text, out value))
        {
            return true;
        }
        Log.Error($"SpeedSensorReceiver.{message}: the argument is not a finite decimal number; value unchanged");
        return false;
    }
}
#pragma warning restore IDE1006
