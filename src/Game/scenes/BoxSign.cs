using Characters;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Rendering.ModelKit;

namespace Scenes
{
    /// <summary>
    /// A painted sign on a post at the duck box (a duck over an arrow pointing down): "ducks go
    /// in here". While the player is anywhere around the box it turns to face them, so it reads
    /// from every side. It has no collider, so neither shots nor the focus ray meet it.
    /// </summary>
    public static class BoxSign
    {
        public const string SignName = "BoxSign";
        public const string RegionName = "BoxSignRegion";
        /// <summary>Half the side of the square around the box within which the sign turns.</summary>
        public const float TurnRadius = 9f;

        public static GameObject Build(GameObject box)
        {
            using var scope = World.Current.Construct();
            var wood = new Color(0.5f, 0.35f, 0.2f);
            var paint = new Color(0.96f, 0.92f, 0.8f);
            Cylinder(box, "SignPost", new Vector3(0f, 1.3f, 0.5f), new Vector3(0.06f, 1.0f, 0.06f), wood);
            var sign = Pivot(box, SignName, new Vector3(0f, 2.05f, 0.5f));
            Box(sign, "Board", Vector3.Zero, new Vector3(0.9f, 0.56f, 0.04f), paint);
            Box(sign, "Frame", new Vector3(0f, 0f, -0.005f), new Vector3(0.96f, 0.62f, 0.03f), wood);
            // The duck, painted on the side that faces the player.
            var duck = new Color(0.45f, 0.32f, 0.2f);
            Sphere(sign, "DuckBody", new Vector3(-0.04f, 0.08f, 0.025f), new Vector3(0.34f, 0.18f, 0.02f), duck);
            Sphere(sign, "DuckHead", new Vector3(0.15f, 0.17f, 0.027f), new Vector3(0.12f, 0.12f, 0.02f), new Color(0.2f, 0.45f, 0.25f));
            Box(sign, "DuckBeak", new Vector3(0.24f, 0.16f, 0.029f), new Vector3(0.07f, 0.035f, 0.01f), new Color(0.95f, 0.6f, 0.15f));
            // The arrow down into the box.
            var red = new Color(0.8f, 0.25f, 0.18f);
            Box(sign, "ArrowShaft", new Vector3(0f, -0.1f, 0.025f), new Vector3(0.05f, 0.12f, 0.01f), red);
            Box(sign, "ArrowLeft", new Vector3(-0.035f, -0.18f, 0.026f), new Vector3(0.05f, 0.12f, 0.01f), red, new Vector3(0f, 0f, 45f));
            Box(sign, "ArrowRight", new Vector3(0.035f, -0.18f, 0.026f), new Vector3(0.05f, 0.12f, 0.01f), red, new Vector3(0f, 0f, -45f));

            var region = new GameObject(RegionName) { layer = LayerMask.NameToLayer("Ignore Raycast") };
            region.transform.SetParent(box.transform, false);
            region.AddComponent<BoxCollider>(c =>
            {
                c.isTrigger = true;
                c.center = new Vector3(0f, 1.5f, 0f);
                c.size = new Vector3(TurnRadius * 2f, 3f, TurnRadius * 2f);
            });
            region.AddComponent<BillBoardInRagion>(b => b.billboardTransform.Add(sign.transform));
            return sign;
        }
    }
}
