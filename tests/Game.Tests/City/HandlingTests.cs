using System.Numerics;
using FareRush.Engine;
using Xunit.Abstractions;

namespace FareRush.Tests.City;

/// <summary>
/// The cab measured the way a car is measured: a step of the steering at a steady speed, and a double lane
/// change through cones, on an empty flat test pad. The ranges are what arcade town-driving games give: a
/// car that answers a key within a few tenths of a second, does not swing past the turn it was asked for,
/// stops turning within a third of a second of the wheels coming straight, and never asks more of the
/// tyres at full lock than about 0.7 g.
/// </summary>
public class HandlingTests(ITestOutputHelper output)
{
    /// <summary>The first car on an empty pad, pointing along +Z, driven by a script instead of a player.</summary>
    sealed class TestPad
    {
        public HeadlessHost Host { get; }
        public SceneObject Car { get; private set; } = null!;
        public VehicleController Controller => Car.GetComponent<VehicleController>()!;
        public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
        public ScriptedDriver Driver { get; } = new();

        public TestPad(int carIndex = 0)
        {
            Host = new HeadlessHost(new RuntimeOptions { Prefs = new MemoryPreferences(), RethrowExceptions = true });
            string content = Path.Combine(AppContext.BaseDirectory, "content");
            Host.Runtime.Registry.Set(new GameSettings { ContentDir = content });
            var handling = CarTable.Load(content)[carIndex];
            Host.Runtime.Scenes.Register("Pad", r => Car = CityScene.CreateCar(r, carIndex, handling, Vector3.Zero, Quaternion.Identity, active: true));
            Host.Load("Pad");
            Controller.Driver = Driver;
            Host.Step();
        }

        public float Heading => MathX.Yaw(Car.Transform.Forward);
        public Vector3 Position => Car.Transform.Position with { Y = 0 };

        /// <summary>Holds the speed on the pedals with the wheels straight until it is reached and steady.</summary>
        public void RunUpTo(float speed)
        {
            Driver.Speed = speed;
            Assert.True(Host.StepUntil(() => MathF.Abs(Controller.ForwardSpeed - speed) < 0.1f, 30), $"reached {Controller.ForwardSpeed} m/s");
            Host.StepFor(1f);
        }
    }

    /// <summary>Holds a speed on the pedals and steers as the test says: a key (ramping as the keyboard's does) or a stick.</summary>
    sealed class ScriptedDriver : IDriver
    {
        public float Speed;
        /// <summary>-1, 0 or 1 as a steering key is held, or any value for a stick.</summary>
        public float SteerAsked;
        public bool AsKey = true;
        public Func<VehicleController, float>? Steering;
        /// <summary>When set, a player's hands drive instead: keys only, late, towards the point this gives.</summary>
        public Func<VehicleController, Vector3>? AimFor;
        public PlayerHands Hands { get; } = new();
        public readonly List<(float Time, float Yaw, float Speed, Vector3 Position, Vector3 Forward, Vector3 Velocity)> Trace = new();
        float _wheel, _held;

        public void Drive(VehicleController car)
        {
            float dt = car.Time.DeltaTime;
            if (AimFor != null)
            {
                var fwd = Vector3.Normalize(car.Transform.Forward with { Y = 0 });
                Hands.See(PlayerView.Of(car.Time.GameTime, car.ForwardSpeed, car.Transform.Position with { Y = 0 }, fwd, AimFor(car), Speed));
                Hands.Act(car.Time.GameTime);
                car.DriveByKeys(Hands.Steer, Hands.Accelerate, Hands.Brake, Hands.Handbrake);
                Record(car);
                return;
            }
            float v = car.ForwardSpeed;
            float err = Speed - v;
            _held = Math.Clamp(_held + err * 0.5f * dt, -0.3f, 0.6f);
            car.Throttle = Math.Clamp(_held + err * 0.8f, 0f, 1f);
            car.Brake = err < -0.3f ? Math.Clamp(-err * 0.5f, 0f, 1f) : 0f;
            if (car.Brake > 0) car.Throttle = 0;
            float asked = Steering?.Invoke(car) ?? SteerAsked;
            _wheel = AsKey ? car.Model.KeySteer.Towards(_wheel, asked, dt) : asked;
            car.Steer = _wheel;
            car.Handbrake = false;
            Record(car);
        }

        void Record(VehicleController car)
        {
            var body = car.Body!;
            Trace.Add(((float)car.Time.GameTime, body.AngularVelocity, car.ForwardSpeed, car.Transform.Position with { Y = 0 }, car.Transform.Forward with { Y = 0 }, body.Velocity with { Y = 0 }));
        }
    }

    static float Turned(float from, float to) => MathF.Abs(MathX.Wrap360(to - from + 180f) - 180f);

    public record StepFigures(float ResponseTime, float Overshoot, float SettleAfterRelease, float CarriedOnDegrees, float YawDegPerSecond, float SideAccel);

    static StepFigures StepSteer(float kmh, bool key, float amount)
    {
        var pad = new TestPad();
        pad.Driver.AsKey = key;
        pad.RunUpTo(kmh / 3.6f);
        var trace = pad.Driver.Trace;
        trace.Clear();
        pad.Driver.SteerAsked = amount;
        float t0 = (float)pad.Host.Time.GameTime;
        pad.Host.StepGameTime(3f);
        int released = trace.Count;
        float headingAtRelease = pad.Heading;
        pad.Driver.SteerAsked = 0;
        pad.Host.StepGameTime(2f);

        var held = trace.Take(released).ToList();
        float steady = held.Skip(held.Count - 25).Average(s => MathF.Abs(s.Yaw)); // the last half second held
        float peak = held.Max(s => MathF.Abs(s.Yaw));
        float reach = held.First(s => MathF.Abs(s.Yaw) >= 0.9f * steady).Time - t0;
        float tRelease = trace[released].Time;
        var after = trace.Skip(released).ToList();
        int lastAbove = after.FindLastIndex(s => MathF.Abs(s.Yaw) > 0.05f * steady);
        float settle = lastAbove < 0 ? 0 : after[lastAbove].Time - tRelease;
        float carriedOn = MathF.Abs(Turned(headingAtRelease, pad.Heading));
        float speed = held.Skip(held.Count - 25).Average(s => s.Speed);
        return new StepFigures(reach, peak / steady - 1f, settle, carriedOn, steady * 180f / MathF.PI, steady * speed);
    }

    // A steering key held from straight ahead, then let go; and the same on a stick pushed fully over.
    [Theory]
    [InlineData(15, true, 1f)]
    [InlineData(25, true, 1f)]
    [InlineData(40, true, 1f)]
    [InlineData(40, false, 1f)]
    [InlineData(40, false, 0.4f)]
    public void A_step_of_the_steering_answers_quickly_without_swinging_past_and_settles_once_let_go(int kmh, bool key, float amount)
    {
        var f = StepSteer(kmh, key, amount);
        string figures = f.ToString();
        output.WriteLine(figures);
        // Time to 90 % of the steady yaw rate: the key's own ramp plus the car's lag; a stick has only the lag.
        Assert.InRange(f.ResponseTime, 0.08f, key ? 0.5f : 0.3f);
        Assert.True(f.Overshoot <= 0.05f, figures);
        // Once the wheels are straight the yaw is gone (under 5 % of what it was) within a third of a second,
        // and the heading has moved on by no more than the key's return and the lag make real.
        Assert.True(f.SettleAfterRelease <= 0.35f, figures);
        Assert.True(f.CarriedOnDegrees <= 12f, figures);
        // Full lock never asks more of the tyres than about 0.7 g, and at town pace it turns the car a
        // corner in about a second and a half, not the two-thirds of a second a parking lock would.
        Assert.True(f.SideAccel <= 7f * amount + 0.2f, figures);
        if (kmh >= 25 && amount == 1f) Assert.InRange(f.YawDegPerSecond, 25f, 65f);
    }

    [Fact]
    public void A_tap_on_a_steering_key_corrects_by_a_few_degrees_and_the_parking_lock_stays_tight()
    {
        var pad = new TestPad();
        pad.RunUpTo(30 / 3.6f);
        float before = pad.Heading;
        pad.Driver.SteerAsked = 1;
        pad.Host.StepGameTime(0.1f);
        pad.Driver.SteerAsked = 0;
        pad.Host.StepGameTime(1f);
        float turned = MathF.Abs(Turned(before, pad.Heading));
        Assert.InRange(turned, 0.5f, 5f);

        // At walking pace full lock still turns a tight circle, for squeezing into a bay or turning round.
        pad.RunUpTo(1.5f);
        pad.Driver.SteerAsked = 1;
        pad.Host.StepGameTime(2f);
        var trace = pad.Driver.Trace;
        float radius = trace[^1].Speed / MathF.Abs(trace[^1].Yaw);
        Assert.InRange(radius, 2.5f, 6f);
    }

    /// <summary>
    /// The cones of the standard double lane change for a car of width w: an entry lane 15 m long and
    /// 1.1 w + 0.25 wide, 30 m to cross over, a side lane 25 m long and 1.2 w + 0.25 wide whose middle
    /// is 3.5 m to the left of the entry lane's, 25 m to cross back, and an exit lane 30 m long and
    /// 1.3 w + 0.25 wide on the entry line. Distances along the course from its start.
    /// </summary>
    static (float From, float To, float Centre, float Width)[] LaneChangeCourse(float w) =>
    [
        (0f, 15f, 0f, 1.1f * w + 0.25f),
        (45f, 70f, 3.5f, 1.2f * w + 0.25f),
        (95f, 125f, 0f, 1.3f * w + 0.25f),
    ];

    // The first car and the heaviest, each driven by a steady hand on a stick and by a player on keys
    // who reacts a quarter of a second late.
    [Theory]
    [InlineData(0, false)]
    [InlineData(4, false)]
    [InlineData(0, true)]
    [InlineData(4, true)]
    public void The_double_lane_change_at_40_kmh_clears_every_cone_on_its_line(int carIndex, bool onKeys)
    {
        var pad = new TestPad(carIndex);
        var handling = pad.Controller.Handling;
        float w = handling.Width, halfLength = handling.Length / 2;
        var course = LaneChangeCourse(w);
        const float Lead = 40f; // run-up before the first cone
        float speed = 40f / 3.6f;

        // The driver looks a second ahead along a line through the lanes' middles, eased between them.
        float z0 = 0;
        float LineAt(float z)
        {
            float s = z - z0 - Lead;
            if (s < 15f || s > 95f) return 0f;
            if (s >= 45f && s <= 70f) return 3.5f;
            float u = s < 45f ? (s - 15f) / 30f : 1f - (s - 70f) / 25f;
            return 3.5f * (0.5f - 0.5f * MathF.Cos(MathF.PI * u));
        }
        Vector3 Aim(VehicleController car, float ahead)
        {
            var p = car.Transform.Position;
            return new Vector3(-LineAt(p.Z + ahead), 0, p.Z + ahead); // left of +Z is -X
        }
        pad.Driver.AsKey = false;
        pad.Driver.Steering = car =>
        {
            var fwd = Vector3.Normalize(car.Transform.Forward with { Y = 0 });
            var d = Aim(car, MathF.Max(4f, car.ForwardSpeed * 0.9f)) - (car.Transform.Position with { Y = 0 });
            float x = Vector3.Dot(d, Lane.RightOf(fwd)), dist2 = d.LengthSquared();
            return car.Model.SteerFor(car.Handling, 2 * x / dist2, car.ForwardSpeed);
        };
        pad.RunUpTo(speed);
        if (onKeys) pad.Driver.AimFor = car => Aim(car, Math.Clamp(4f + 0.9f * car.ForwardSpeed, 6f, 16f));
        var start = pad.Position;
        z0 = start.Z;
        var trace = pad.Driver.Trace;
        trace.Clear();
        Assert.True(pad.Host.StepUntil(() => pad.Position.Z > z0 + Lead + 130f, 60), $"car at {pad.Position} from {start}");

        int conesTouched = 0;
        float peakSide = 0, peakSlip = 0, peakOff = 0;
        foreach (var s in trace)
        {
            peakOff = MathF.Max(peakOff, MathF.Abs(-s.Position.X - LineAt(s.Position.Z)));
            var fwd = Vector3.Normalize(s.Forward);
            var right = Lane.RightOf(fwd);
            foreach (var (from, to, centre, width) in course)
            {
                // Every corner of the body inside the lane while any of it is between the lane's cones.
                bool touched = false;
                foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
                {
                    var corner = s.Position + right * (sx * w / 2) + fwd * (sz * halfLength);
                    float along = corner.Z - z0 - Lead;
                    if (along < from || along > to) continue;
                    if (MathF.Abs(-corner.X - centre) > width / 2) touched = true;
                }
                if (touched) conesTouched++;
            }
            peakSide = MathF.Max(peakSide, MathF.Abs(s.Yaw * s.Speed));
            float slip = s.Velocity.Length() > 1f ? MathF.Abs(Turned(MathX.Yaw(s.Velocity), MathX.Yaw(fwd))) : 0;
            peakSlip = MathF.Max(peakSlip, slip);
        }
        string figures = $"cone steps {conesTouched}, off the line {peakOff:F2} m, peak side accel {peakSide:F2} m/s2, peak slip {peakSlip:F2} deg, exit {trace[^1].Speed * 3.6f:F1} km/h";
        output.WriteLine(figures);
        // The car keeps its line: it turns by its tyres, not by sliding, and holds its speed through the course.
        // A steady hand threads the cones; a player on keys, a quarter of a second late, brushes some but stays
        // within a metre and a quarter of the line and never has to throw the car about.
        if (onKeys) Assert.True(peakOff < 1.25f && peakSide < 4f, figures);
        else Assert.True(conesTouched == 0 && peakSide < 6f, figures);
        Assert.True(peakSlip < 2f, figures);
        Assert.True(trace[^1].Speed > (onKeys ? 0.8f : 0.9f) * speed, figures);
    }
}
