using Marshfowl.Platform.Rendering;

namespace Scenes
{
    /// <summary>
    /// The duck box, made by code: a crate of weathered boards with corner posts and battens, and
    /// its lid of boards on two cleats. Crate space: the foot of the crate at the origin; lid space:
    /// its hinge at the back edge, the lid lying along +Z.
    /// </summary>
    public static class BoxModel
    {
        public static readonly Vector3 Size = new(1.2f, 0.8f, 0.9f);
        static readonly Color Wood = new(0.6f, 0.43f, 0.26f);
        static readonly Color Post = new(0.45f, 0.31f, 0.18f);
        static readonly Color Iron = new(0.24f, 0.24f, 0.25f);

        public static readonly MeshAsset Crate = new("DuckCrate", BuildCrate);
        public static readonly MeshAsset Lid = new("DuckCrateLid", BuildLid);

        static Paint Board(int i) => (at, n) => Paints.Jitter(ModelKit.Shade(Wood, 0.86f + 0.05f * (i % 4)), at, 0.05f, 50 + i);

        static MeshData BuildCrate()
        {
            var b = new MeshBuilder();
            var h = Size * 0.5f;
            // The bottom and, inside, the dark hollow the ducks go into.
            b.Box(new Vector3(0f, 0.04f, 0f), new Vector3(Size.X - 0.04f, 0.08f, Size.Z - 0.04f), MeshBuilder.Solid(ModelKit.Shade(Wood, 0.5f)));
            // Boards round the four sides, a little apart so each reads as a board.
            int board = 0;
            const int rows = 4;
            float rowHeight = Size.Y / rows;
            for (int r = 0; r < rows; r++)
            {
                float y = rowHeight * (r + 0.5f);
                var tilt = EulerMath.FromEuler(0f, 0f, ((r * 7) % 3 - 1) * 0.6f);
                b.Box(new Vector3(0f, y, h.Z - 0.02f), new Vector3(Size.X, rowHeight - 0.018f, 0.04f), Board(board++), tilt);
                b.Box(new Vector3(0f, y, -h.Z + 0.02f), new Vector3(Size.X, rowHeight - 0.018f, 0.04f), Board(board++), tilt);
                b.Box(new Vector3(h.X - 0.02f, y, 0f), new Vector3(0.04f, rowHeight - 0.018f, Size.Z - 0.08f), Board(board++));
                b.Box(new Vector3(-h.X + 0.02f, y, 0f), new Vector3(0.04f, rowHeight - 0.018f, Size.Z - 0.08f), Board(board++));
            }
            // Corner posts and a batten round the middle, with iron corner plates.
            foreach (float x in new[] { -1f, 1f })
                foreach (float z in new[] { -1f, 1f })
                {
                    b.Box(new Vector3(x * (h.X - 0.03f), h.Y, z * (h.Z - 0.03f)), new Vector3(0.08f, Size.Y + 0.02f, 0.08f), (at, n) => Paints.Jitter(Post, at, 0.06f, 60));
                    b.Box(new Vector3(x * (h.X + 0.012f), Size.Y - 0.06f, z * (h.Z + 0.012f)), new Vector3(0.06f, 0.1f, 0.06f), MeshBuilder.Solid(Iron));
                }
            b.Box(new Vector3(0f, h.Y, h.Z + 0.005f), new Vector3(Size.X + 0.02f, 0.1f, 0.03f), (at, n) => Paints.Jitter(Post, at, 0.06f, 61));
            b.Box(new Vector3(0f, h.Y, -h.Z - 0.005f), new Vector3(Size.X + 0.02f, 0.1f, 0.03f), (at, n) => Paints.Jitter(Post, at, 0.06f, 62));
            return b.Build();
        }

        static MeshData BuildLid()
        {
            var b = new MeshBuilder();
            const int boards = 4;
            float w = (Size.X + 0.06f) / boards;
            for (int i = 0; i < boards; i++)
                b.Box(new Vector3(-Size.X * 0.5f - 0.03f + w * (i + 0.5f), 0.03f, Size.Z * 0.5f + 0.02f), new Vector3(w - 0.015f, 0.05f, Size.Z + 0.04f), Board(20 + i));
            foreach (float z in new[] { 0.18f, Size.Z - 0.14f })
                b.Box(new Vector3(0f, 0.075f, z), new Vector3(Size.X, 0.04f, 0.09f), (at, n) => Paints.Jitter(Post, at, 0.06f, 63));
            // A handle at the front.
            b.Tube([new(-0.12f, 0.1f, Size.Z - 0.02f), new(-0.1f, 0.16f, Size.Z - 0.02f), new(0.1f, 0.16f, Size.Z - 0.02f), new(0.12f, 0.1f, Size.Z - 0.02f)], [0.014f, 0.014f, 0.014f, 0.014f], 5, MeshBuilder.Solid(Iron));
            return b.Build();
        }
    }
}
