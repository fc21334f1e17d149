/*
 * Puts several bicycles into one scene and checks that body, crank and rider refer to their own
 * partners and not to a neighbour's. Player bicycles come complete from TestRideScene, while
 * opponents are assembled here around a FakeDrive. Both tests run two frames before looking, which
 * gives the components time to link themselves.
 */
namespace Crankset.Game.Tests.Rider;

/// <summary>Each bicycle's body and crank work with their own rider, however many racers share the scene.</summary>
public sealed class OwnRiderLinkTests : EngineTest
{
    /// <summary>An opponent's drive as its crank and rider see it.</summary>
    sealed class FakeDrive : Component, IMotorbikeDrive, IRiddenMotorbike
    {
        /// <summary>
        /// Written directly by the test and read by the crank through MotorInput; speed and
        /// steering stay at zero, so the motor is all that can differ between opponents.
        /// </summary>
        public float motor;

        public float MotorInput => motor;
        public float CurrentSpeed => 0f;
        public Vector3 CenterOfMass { get; set; }
        public float SteerInput => 0f;
        public bool Reversing => false;
        public RigidBody? Body => GetComponent<RigidBody>();

        /// <summary>
        /// Keeps the motor value and drops brake, steer and nitro.
        /// </summary>
        public void SetDriveInputs(float motor, float brake, float steer, bool nitro) => this.motor = motor;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_player_bicycle_links_its_own_rider_and_crank(int bicycles)
    {
        Flow.FreshState.Reset();
        TestRideScene.BuildParkOnly();
        var bikes = Enumerable.Range(0, bicycles)
            .Select(k => TestRideScene.SpawnBike(TestRideScene.Spawn + new Vector3(3f * k, 0f, 0f), Quaternion.Identity))
            .ToArray();
        Frames(2);
        foreach (var bike in bikes)
        {
            var crank = bike.GetComponentInChildren<Pedal_Control>()!;
            Assert.Same(bike.SceneObject, bike.biker!.bikeRideOn);
            Assert.Same(crank, bike.linkToStunt);
            Assert.Same(bike, crank.linkToBike);
            Assert.Same(bike.biker, crank.linkToRider);
        }
        // Riders are counted by identity, so two bicycles sharing one would bring the count below
        // the number of bicycles.
        Assert.Equal(bicycles, bikes.Select(b => b.biker).Distinct().Count());
    }

    [Fact]
    public void Each_opponent_crank_links_its_own_drive_and_rider()
    {
        // The flag is static and may still be true from an earlier test.
        StaticVariables.sv_bcrashed = false;
        var cranks = new List<(MvPedal_Control crank, FakeDrive drive, MvBikerLogic rider)>();
        for (int k = 0; k < 3; k++)
        {
            var bike = new RiderTestBike("Opponent" + k);
            bike.MakeRideable();
            var drive = bike.Bike.AddComponent<FakeDrive>();
            var parts = RiderBuilder.BuildRig(bike.Bike, bike.Mounts);
            RiderBuilder.Dress(parts);
            var rider = parts.Rider.AddComponent<MvBikerLogic>();
            rider.bikeRideOn = bike.Bike;
            var crank = bike.Crank.SceneObject.AddComponent<MvPedal_Control>();
            // The crank is given only the bicycle's transform; its drive and rider it has to find
            // by itself, which is what the assertions check.
            crank.stuntBike = bike.Bike.Transform;
            cranks.Add((crank, drive, rider));
        }
        Frames(2);
        foreach (var (crank, drive, rider) in cranks)
        {
            Assert.Same(drive, crank.linkToBike);
            Assert.Same(rider, crank.linkToRider);
        }

        // Only the second opponent pedals: only its crank turns.
        cranks[1].drive.motor = 1f;
        // Read before any time runs, so that a later difference comes from the half second of
        // pedalling.
        var before = cranks.Select(c => c.crank.energy).ToArray();
        Engine.RunSeconds(0.5f);
        // Compared without tolerance: the idle cranks may not gain even a trace of energy from the
        // neighbour's drive.
        Assert.Equal(before[0], cranks[0].crank.energy);
        Assert.True(cranks[1].crank.energy > before[1]);
        Assert.Equal(before[2], cranks[2].crank.energy);
    }
}
