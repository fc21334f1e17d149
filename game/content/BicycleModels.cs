using System.Globalization;

/// <summary>
/// The four bicycles of the game, in the menu's order: each model's build geometry, its name and
/// price in the menu, and the ride figures measured on the flat by the bicycles bench
/// (<c>Crankset.Bench bikes</c>), from which the menu's stat bars are drawn.
/// </summary>
public static class BicycleModels
{
    public sealed class Model
    {
        /// <summary>Shown name and save key (bought flag, colours, rims): never rename a shipped one.</summary>
        public required string name;
        public required BikeGeometry geometry;
        public int price;
        public bool unlocked;

        /// <summary>One line for the bicycle card.</summary>
        public string blurb = "";

        // ---- Measured (bicycles bench) ----

        /// <summary>km/h, full pedalling on the flat.</summary>
        public float topSpeed;

        /// <summary>Seconds from standing to 25 km/h.</summary>
        public float zeroTo25;

        /// <summary>Metres to stop from 30 km/h with both brakes.</summary>
        public float stopFrom30;

        /// <summary>Metres, full steering at 15 km/h.</summary>
        public float turnRadius15;

        // Bars 0..1 over the span the four models cover, so their differences show.
        public float SpeedBar => Bar(topSpeed, 30f, 44f);
        public float AccelerationBar => Bar(-zeroTo25, -6f, -3f);
        public float HandlingBar => Bar(-turnRadius15, -3.5f, -2.7f);
        public float BrakingBar => Bar(-stopFrom30, -7f, -4f);

        /// <summary>The four figures as the bicycle card shows them: top speed, 0-25 km/h, turn radius, stopping distance.</summary>
        public string[] FigureTexts => new[]
        {
            string.Format(CultureInfo.InvariantCulture, "{0:0} 公里/时", topSpeed),
            string.Format(CultureInfo.InvariantCulture, "{0:0.0} 秒", zeroTo25),
            string.Format(CultureInfo.InvariantCulture, "半径 {0:0.0} 米", turnRadius15),
            string.Format(CultureInfo.InvariantCulture, "{0:0.0} 米", stopFrom30),
        };

        static float Bar(float v, float lo, float hi) => Math.Clamp(0.15f + 0.85f * (v - lo) / (hi - lo), 0.05f, 1f);
    }

    public static readonly Model[] All =
    {
        new()
        {
            name = "经典 BMX",
            blurb = "全能型入门车，转向灵活，刹车可靠。",
            geometry = BikeGeometry.Bmx,
            unlocked = true,
            topSpeed = 34.2f, zeroTo25 = 4.73f, stopFrom30 = 4.36f, turnRadius15 = 2.85f,
        },
        new()
        {
            name = "竞速 BMX",
            blurb = "轻量长车架，加速最快，但刹车距离更长。",
            geometry = new BikeGeometry
            {
                resourceName = "RaceBMX",
                axleZ = 0.52f, headTopY = 0.47f, headTopZ = 0.36f, seatClusterY = 0.31f, seatClusterZ = -0.25f,
                tubeScale = 0.85f, mass = 225f, legsPower = 9.6f, airRes = 4.9f, frontBrakePower = 11f,
                bodyColor = Color.FromHex("#1f6fd1"), numberPlate = true,
            },
            price = 2500,
            topSpeed = 41.5f, zeroTo25 = 3.38f, stopFrom30 = 5.39f, turnRadius15 = 3.07f,
        },
        new()
        {
            name = "街头花式",
            blurb = "短轴距加粗车架，带车钉，刹车最稳。",
            geometry = new BikeGeometry
            {
                resourceName = "StreetBMX",
                axleZ = 0.40f, headTopY = 0.52f, headTopZ = 0.26f, seatClusterY = 0.38f, seatClusterZ = -0.2f,
                tubeScale = 1.35f, mass = 255f, legsPower = 9f, airRes = 6.2f, frontBrakePower = 16f,
                bodyColor = Color.FromHex("#2fae4a"), pegs = true,
            },
            price = 5000,
            topSpeed = 34.5f, zeroTo25 = 4.13f, stopFrom30 = 4.29f, turnRadius15 = 2.91f,
        },
        new()
        {
            name = "巡航者 24",
            blurb = "24 寸大轮双梁车架，极速最高，转弯较笨重。",
            geometry = new BikeGeometry
            {
                resourceName = "Cruiser24",
                axleZ = 0.55f, headTopY = 0.55f, headTopZ = 0.37f, seatClusterY = 0.4f, seatClusterZ = -0.27f,
                tubeScale = 1.1f, wheelRadius = 0.31f, mass = 290f, legsPower = 10.5f, airRes = 3.5f, frontBrakePower = 14f,
                bodyColor = Color.FromHex("#f08a1c"), twinTopTube = true,
            },
            price = 9000,
            topSpeed = 41.6f, zeroTo25 = 4.38f, stopFrom30 = 6.59f, turnRadius15 = 3.32f,
        },
    };
}
