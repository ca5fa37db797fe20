/*
 * Checks how the chase camera moves behind a driven car and how the car's sounds answer to revs,
 * sliding and knocks. The camera tests build a DrivingTrack and hang a camera on its world through
 * the Camera helper; the sound tests add CarAudio to the car or ask CarSounds directly. Time moves
 * only through the track, so a test changes something, lets some seconds pass and then reads the
 * result. Camera handle and sound set both belong to one world, which is why two tests set up a
 * second world to compare with.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Game.Tests.Content;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.Vehicles;

/// <summary>The chase camera's following, walls and handle, and the car's synthesised sounds.</summary>
public class ChaseCameraAndSoundTests(ModelContent content) : IClassFixture<ModelContent>
{
    /// <summary>
    /// The shake sits on the camera's own object, where the knock test looks it up.
    /// </summary>
    private static CarCamera Camera(DrivingTrack t)
    {
        var cam = t.World.CreateObject("Car Camera").AddComponent<CarCamera>();
        cam.GameObject.AddComponent<CameraShake>();
        cam.Follow(t.Car);
        return cam;
    }

    [Fact]
    public void The_handle_is_per_world_and_follows_enabling()
    {
        var a = new DrivingTrack(content);
        var b = new DrivingTrack(content);
        var camA = Camera(a);
        Assert.Same(camA, CarCamera.Current(a.World));
        // World b has no camera, so a handle shared between worlds would show up here by returning
        // camA.
        Assert.Null(CarCamera.Current(b.World));
        camA.Enabled = false;
        Assert.Null(CarCamera.Current(a.World));
        camA.Enabled = true;
        Assert.Same(camA, CarCamera.Current(a.World));
    }

    [Fact]
    public void It_sits_behind_and_above_at_the_distance_game_code_sets()
    {
        var t = new DrivingTrack(content);
        var cam = Camera(t);
        foreach (var (distance, height) in new[] { (6.5f, 2f), (10.5f, 2f), (4f, 3f) })
        {
            cam.distance = distance;
            cam.height = height;
            // The camera eases to new settings, so it gets time before it is measured.
            t.Seconds(1.5f);
            var offset = cam.Transform.Position - t.T.Position;
            float behind = -Vector3.Dot(offset, t.T.Forward);
            // The distance is measured flat along the ground and the height apart from it: 6.5 and
            // 2 put the camera 6.5 m away and 2.4 m up.
            Assert.Equal(distance, new Vector2(offset.X, offset.Z).Length(), 0.2f);
            // The flat distance alone would also accept a camera beside the car.
            Assert.True(behind > distance - 0.2f);
            Assert.Equal(height + 0.4f, offset.Y, 0.15f);
            var look = Vector3.Normalize(cam.Transform.Forward with { Y = 0f });
            Assert.True(Vector3.Dot(look, t.T.Forward) > 0.99f, "it looks the way the car points");
            Assert.True(cam.Transform.Forward.Y < 0f, "and down at it");
        }
    }

    [Fact]
    public void It_swings_round_after_the_car_smoothly_not_at_once()
    {
        var t = new DrivingTrack(content);
        var cam = Camera(t);
        t.Seconds(0.5f);
        // The car is turned a quarter at once, so the two directions start nearly square to each
        // other.
        t.T.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        t.Seconds(1f / 60f);
        float first = Vector3.Dot(cam.Transform.Forward, t.T.Forward);
        // Below 0.5 means that more than 60 degrees are still open. The later 0.95 leaves about
        // 18, which also has to cover the camera's downward tilt.
        Assert.True(first < 0.5f, "one frame later it has not swung round yet");
        t.Seconds(2f);
        Assert.True(Vector3.Dot(cam.Transform.Forward, t.T.Forward) > 0.95f, "two seconds later it has");
    }

    [Fact]
    public void A_wall_behind_the_car_pulls_the_camera_in_front_of_it_and_a_flying_crate_does_not()
    {
        var t = new DrivingTrack(content);
        var cam = Camera(t);
        t.Seconds(1f);
        var wall = t.Block("Wall", new Vector3(0f, 2f, -4.5f), new Vector3(20f, 4f, 0.5f));
        t.Seconds(0.2f);
        // The wall's near face is at z = -4.25, so the camera must stay at least 5 cm in front of
        // it.
        Assert.True(cam.Transform.Position.Z > -4.2f, $"the camera went through the wall ({cam.Transform.Position.Z:0.00})");
        Assert.True(cam.CurrentDistance < 4.5f);
        t.World.Destroy(wall);
        var crate = t.Block("Crate", new Vector3(0f, 2.4f, -3.5f), new Vector3(0.8f, 0.8f, 0.8f));
        // The Rigidbody is what sets the crate apart from the wall. Without gravity it hangs where
        // it was put, between car and camera, for the whole wait.
        var rb = crate.AddComponent<Rigidbody>();
        rb.mass = 35f;
        rb.useGravity = false;
        t.Seconds(1.5f);
        Assert.Equal(cam.distance, cam.CurrentDistance, 0.3f);
    }

    [Fact]
    public void A_hard_knock_shakes_the_camera_and_the_shake_fades()
    {
        var t = new DrivingTrack(content);
        var cam = Camera(t);
        t.Block("Wall", new Vector3(0f, 1f, 12f), new Vector3(20f, 2f, 1f));
        t.Launch(60f);
        var shake = cam.GetComponent<CameraShake>()!;
        float most = 0f;
        // The near face is at 11.5 m and 60 km/h is 16.7 m/s, so the blow falls well within these
        // 1.2 seconds. The peak is kept because trauma fades straight away.
        for (int i = 0; i < 72; i++)
        {
            t.Seconds(1f / 60f);
            most = MathF.Max(most, shake.Trauma);
        }
        Assert.True(most > 0.2f, $"trauma {most:0.00}");
        t.Seconds(2f);
        // Exactly zero: the fade must come to an end and not merely get close.
        Assert.Equal(0f, shake.Trauma);
        Assert.Equal(Vector3.Zero, shake.Offset);
    }

    [Fact]
    public void The_engine_note_rises_with_the_revs_and_the_tyres_screech_only_while_sliding()
    {
        var t = new DrivingTrack(content);
        var audio = t.CarObject.AddComponent<CarAudio>();
        t.Seconds(0.2f);
        Assert.True(audio.EngineSource!.isPlaying);
        Assert.Equal("car_engine", audio.EngineSource.clip!.Name);
        Assert.True(audio.EngineSource.clip.Loopable);
        // The idle pitch is read before the gas goes down, as the measure for the rise.
        float idle = audio.EngineSource.pitch;
        t.Drive(gas: 1f);
        t.Until(() => t.Car.engineRPM > t.Car.Figures.maxEngineRpm * 0.85f, 10f);
        // One more step lets the sound follow the revs that ended the wait.
        t.Seconds(1f / 60f);
        Assert.True(audio.EngineSource.pitch > idle * 2f, $"pitch {idle:0.00} → {audio.EngineSource.pitch:0.00}");
        Assert.True(audio.ScreechSource!.volume < 0.1f, "no screech while gripping");
        t.Drive(gas: 0.2f, steer: 0.7f, handbrake: 1f);
        t.Seconds(0.5f);
        Assert.True(audio.ScreechSource.volume > 0.2f, $"screech {audio.ScreechSource.volume:0.00} in a handbrake slide");
    }

    [Fact]
    public void A_knock_plays_the_crunch_as_loud_as_the_blow()
    {
        // Each blow gets its own world, so no voice from one run can be counted in the other.
        float Crunch(float kmh)
        {
            var t = new DrivingTrack(content);
            t.CarObject.AddComponent<CarAudio>();
            t.World.CreateObject("Ear").AddComponent<Velmora.Engine.Audio.AudioListener>();
            t.Block("Wall", new Vector3(0f, 1f, 8f), new Vector3(20f, 2f, 1f));
            t.Launch(kmh);
            float loudest = 0f;
            // At 15 km/h the car covers about 6.2 m in these 1.5 seconds, and its nose, ahead of
            // its position, reaches the wall face at 7.5 m.
            for (int i = 0; i < 90; i++)
            {
                t.Seconds(1f / 60f);
                // Looked at after each step, since a short sound may be gone by the end.
                foreach (var v in t.World.Audio.Voices)
                    if (v.Clip.Name == "car_impact") loudest = MathF.Max(loudest, v.Volume);
            }
            return loudest;
        }

        float soft = Crunch(15f), hard = Crunch(60f);
        Assert.True(soft > 0f, "a knock at 15 km/h is heard");
        Assert.True(hard > soft * 1.5f, $"harder is louder ({soft:0.00} vs {hard:0.00})");
    }

    [Fact]
    public void The_sounds_are_made_once_per_world_and_loop_cleanly()
    {
        var world = ModelContent.NewWorld();
        var s = CarSounds.For(world);
        Assert.Same(s, CarSounds.For(world));
        Assert.NotSame(s, CarSounds.For(ModelContent.NewWorld()));
        foreach (var loop in new[] { s.Engine, s.Screech })
        {
            var x = loop.Samples;
            Assert.True(loop.Loopable);
            // The last sample runs into the first without a click.
            Assert.True(MathF.Abs(x[^1] - x[0]) < 0.1f, $"{loop.Name} jumps {x[^1]:0.00} → {x[0]:0.00} at the loop");
        }
        float peak = 0f;
        foreach (var v in s.Impact.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        // A peak above 1 would clip and one below 0.5 would be faint.
        Assert.InRange(peak, 0.5f, 1f);
    }
}
