using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Game.Core;
using OreIsles.Game.World;

namespace OreIsles.Game.Authoring;

/// <summary>
/// Where the player can walk, one square metre per cell over the level's extent: a cell is
/// blocked when something solid stands in it at waist height. A breadth-first flood from the
/// player's cell tells which cells are reachable and gives a shortest way back from each.
/// </summary>
public sealed class WalkGrid
{
    public const float CellSize = 1f;

    private Vector2 min;
    // The cells live at the front of these; they may be longer (room made ahead for a larger level).
    private bool[] blocked = [];
    private int[] cameFrom = [];
    private int[] queue = [];

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Cells of the grid as laid out now.</summary>
    public int CellCount => Width * Height;

    /// <summary>Cells the grid can hold without new arrays.</summary>
    public int Capacity => blocked.Length;

    /// <summary>True until the grid has been laid out once.</summary>
    public bool IsEmpty => Width == 0;

    /// <summary>Makes room for <paramref name="cells"/> cells, so that laying the grid out over
    /// that many later allocates nothing.</summary>
    public void Reserve(int cells)
    {
        if (cells <= blocked.Length) return;
        blocked = new bool[cells];
        cameFrom = new int[cells];
        queue = new int[cells];
    }

    /// <summary>Makes room for the grid <see cref="Sample"/> lays over every island of
    /// <paramref name="scene"/>, switched-off ones included: a level whose islands come and go
    /// then never needs new arrays in play.</summary>
    public void ReserveFor(Scene scene)
    {
        var islands = new List<Island>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(islands);
        var extent = Extent.Empty;
        foreach (var island in islands) extent.Include(island);
        var (_, width, height) = extent.Layout();
        Reserve(width * height);
    }

    /// <summary>Lays the grid over a <paramref name="width"/> × <paramref name="height"/> area
    /// whose corner is <paramref name="corner"/> (x, z); every cell open and none reached.</summary>
    public void Resize(Vector2 corner, int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"a walk grid needs at least one cell, not {width} × {height}");
        min = corner;
        Width = width; Height = height;
        Reserve(width * height);
        blocked.AsSpan(0, CellCount).Clear();
        cameFrom.AsSpan(0, CellCount).Fill(-1);
    }

    public void SetBlocked(int x, int z, bool solid) => blocked[z * Width + x] = solid;

    public bool IsBlocked(int cell) => blocked[cell];

    /// <summary>The cell under a world position, or −1 outside the grid.</summary>
    public int Cell(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - min.X) / CellSize), z = (int)MathF.Floor((p.Z - min.Y) / CellSize);
        return x < 0 || z < 0 || x >= Width || z >= Height ? -1 : z * Width + x;
    }

    /// <summary>The middle of a cell, on the floor (y = 0).</summary>
    public Vector3 CellCentre(int c) => new(min.X + (c % Width + 0.5f) * CellSize, 0, min.Y + (c / Width + 0.5f) * CellSize);

    /// <summary>Whether the last flood reached this cell.</summary>
    public bool Reached(int c) => cameFrom[c] != -1;

    /// <summary>
    /// Samples the level from the physics world: the grid covers every island's box (with a
    /// margin) and a cell is blocked when a solid collider of <paramref name="solidMask"/> other
    /// than the chain ball overlaps its centre at waist height. Then floods from
    /// <paramref name="from"/>.
    /// </summary>
    public void Sample(Runtime runtime, uint solidMask, List<Collider> hits, Vector3 from)
    {
        // The level's extent: every gate and wall lies within it.
        var extent = Extent.Empty;
        foreach (var island in runtime.Components.View<Island>()) extent.Include(island);
        var (corner, width, height) = extent.Layout();
        Resize(corner, width, height);
        var physics = runtime.Physics;
        for (int z = 0; z < Height; z++)
            for (int x = 0; x < Width; x++)
            {
                var centre = new Vector3(min.X + (x + 0.5f) * CellSize, 0.8f, min.Y + (z + 0.5f) * CellSize);
                int n = physics.OverlapSphere(centre, 0.42f, hits, solidMask, includeTriggers: false);
                bool solid = false;
                for (int i = 0; i < n && !solid; i++)
                {
                    // The ball swings through everything; ore piles are walked around, not through.
                    if (hits[i].Node.Tag == Constants.CHAINBALL_MASK) continue;
                    solid = true;
                }
                blocked[z * Width + x] = solid;
            }
        Flood(from);
    }

    /// <summary>Breadth-first flood from the cell under <paramref name="from"/>; nothing is
    /// reached when that lies outside the grid.</summary>
    public void Flood(Vector3 from)
    {
        cameFrom.AsSpan(0, CellCount).Fill(-1);
        int start = Cell(from);
        if (start < 0) return;
        // A player pressed into a shore corner (or put back there by a restart, while the land
        // around was still rising) stands in a cell the grid counts as solid: walk on from the
        // nearest open one instead of finding no way at all.
        if (blocked[start]) start = NearestOpen(start);
        int head = 0, tail = 0;
        queue[tail++] = start;
        cameFrom[start] = start;
        while (head < tail)
        {
            int c = queue[head++];
            int x = c % Width, z = c / Width;
            for (int k = 0; k < 4; k++)
            {
                int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), nz = z + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Height) continue;
                int n = nz * Width + nx;
                if (cameFrom[n] != -1 || blocked[n]) continue;
                cameFrom[n] = c;
                queue[tail++] = n;
            }
        }
    }

    /// <summary>Whether an open, reached cell lies within two cells of <paramref name="p"/>.</summary>
    public bool ReachableNear(Vector3 p)
    {
        int c = Cell(p);
        if (c < 0) return false;
        int cx = c % Width, cz = c / Width;
        for (int dz = -2; dz <= 2; dz++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int x = cx + dx, z = cz + dz;
                if (x >= 0 && z >= 0 && x < Width && z < Height && !blocked[z * Width + x] && Reached(z * Width + x)) return true;
            }
        return false;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with the cells from the flood's start to the reached cell
    /// nearest <paramref name="goal"/> within four cells of it (the goal itself may be a solid
    /// pile); empty when the goal is off the grid or nothing near it was reached.
    /// </summary>
    public void PathTo(Vector3 goal, List<int> path)
    {
        path.Clear();
        int target = -1;
        float best = float.MaxValue;
        int gc = Cell(goal);
        if (gc < 0) return;
        int gx = gc % Width, gz = gc / Width;
        for (int r = 0; r <= 4 && target < 0; r++)
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    int x = gx + dx, z = gz + dz;
                    if (x < 0 || z < 0 || x >= Width || z >= Height) continue;
                    int c = z * Width + x;
                    if (!Reached(c)) continue;
                    float d = Vector3.DistanceSquared(CellCentre(c), goal with { Y = 0 });
                    if (d < best) { best = d; target = c; }
                }
        if (target < 0) return;
        for (int c = target; ; c = cameFrom[c])
        {
            path.Add(c);
            if (cameFrom[c] == c) break;
        }
        path.Reverse();
    }

    /// <summary>The islands' boxes on the floor, and the grid laid over them with a margin.</summary>
    private struct Extent
    {
        private float minX, minZ, maxX, maxZ;

        public static Extent Empty => new() { minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue };

        public void Include(Island island)
        {
            var box = island.Node.GetComponent<BoxCollider>();
            var half = box != null ? box.size * 0.5f * island.Node.LossyScale : new Vector3(6, 0, 6);
            var p = island.Node.Position;
            minX = MathF.Min(minX, p.X - half.X); maxX = MathF.Max(maxX, p.X + half.X);
            minZ = MathF.Min(minZ, p.Z - half.Z); maxZ = MathF.Max(maxZ, p.Z + half.Z);
        }

        public readonly (Vector2 corner, int width, int height) Layout()
        {
            float x0 = minX, z0 = minZ, x1 = maxX, z1 = maxZ;
            if (x0 > x1) { x0 = -20; x1 = 20; z0 = -20; z1 = 20; }
            var corner = new Vector2(MathF.Floor(x0) - 2, MathF.Floor(z0) - 2);
            return (corner, (int)MathF.Ceiling(x1 - corner.X) + 3, (int)MathF.Ceiling(z1 - corner.Y) + 3);
        }
    }

    private int NearestOpen(int cell)
    {
        int cx = cell % Width, cz = cell / Width;
        for (int r = 1; r <= 3; r++)
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    int x = cx + dx, z = cz + dz;
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r || x < 0 || z < 0 || x >= Width || z >= Height) continue;
                    if (!blocked[z * Width + x]) return z * Width + x;
                }
        return cell;
    }
}
