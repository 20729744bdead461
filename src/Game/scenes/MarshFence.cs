using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Rendering.ModelKit;

namespace Scenes
{
    /// <summary>
    /// A post-and-rail fence just inside the edge of the walkable ground. Each side has a solid wall
    /// that stops the player right at the rails, near enough to lean on them and far enough that
    /// the top rail is still in view: what stops the player is the fence they see. Scene data only.
    /// </summary>
    public static class MarshFence
    {
        public static readonly Color Wood = new(0.48f, 0.36f, 0.24f);

        /// <summary>Distance of the fence line from the centre, on both axes.</summary>
        public const float Inset = 1.5f;
        public static float Line => MarshScenery.GroundHalfSize - Inset;
        public const float Height = 1.5f;
        /// <summary>Heights of the rails; the top one shows in the view of a player stopped at it.</summary>
        public static readonly float[] RailHeights = [0.45f, 0.9f, 1.35f];
        /// <summary>How far in front of the rails (toward the marsh) the wall's face stands.</summary>
        public const float WallGap = 0.2f;
        const float WallHeight = 4f;
        const float PostSpacing = 6f;

        public static GameObject Build()
        {
            var root = new GameObject("Fence");
            float line = Line;
            // North, south, east, west: centre of the side and whether it runs along x.
            (Vector3 centre, bool alongX)[] sides =
            [
                (new Vector3(0f, 0f, line), true),
                (new Vector3(0f, 0f, -line), true),
                (new Vector3(line, 0f, 0f), false),
                (new Vector3(-line, 0f, 0f), false),
            ];
            foreach (var (centre, alongX) in sides) Side(root, centre, alongX, line);
            return root;
        }

        static void Side(GameObject root, Vector3 centre, bool alongX, float line)
        {
            var side = Pivot(root, "FenceSide", centre);
            float length = line * 2f;
            var railSize = alongX ? new Vector3(length, 0.12f, 0.08f) : new Vector3(0.08f, 0.12f, length);
            foreach (var h in RailHeights) Box(side, "Rail", new Vector3(0f, h, 0f), railSize, Wood);
            int posts = (int)(length / PostSpacing);
            for (int i = 0; i <= posts; i++)
            {
                float along = -line + i * PostSpacing;
                var at = alongX ? new Vector3(along, Height * 0.5f, 0f) : new Vector3(0f, Height * 0.5f, along);
                Box(side, "Post", at, new Vector3(0.16f, Height, 0.16f), Shade(Wood, 0.85f));
            }
            // The wall's face stands just in front of the rails; it is taller than a jump and reaches past the corners.
            var wall = new GameObject("FenceWall");
            wall.transform.SetParent(side.transform, false);
            float thickness = 1f;
            float outward = thickness * 0.5f - WallGap;
            var offset = alongX ? new Vector3(0f, WallHeight * 0.5f, centre.Z > 0 ? outward : -outward)
                                : new Vector3(centre.X > 0 ? outward : -outward, WallHeight * 0.5f, 0f);
            wall.transform.localPosition = offset;
            var size = alongX ? new Vector3(length + 4f, WallHeight, thickness) : new Vector3(thickness, WallHeight, length + 4f);
            wall.AddComponent<BoxCollider>(c => c.size = size);
        }
    }
}
