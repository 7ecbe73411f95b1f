using System.Runtime.CompilerServices;

namespace Vantor;

public sealed partial class ScanMap
{
    // Neighbour offsets; i ^ 1 is the opposite direction. The first four are the 4-neighbours
    // in the order the floor flood visits them.
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, -1, 1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, -1, 1 };

    /// <summary>
    /// The part of a cell that the classification passes read and write. Kept small and apart from
    /// the evidence so that a pass over a large room streams a few bytes per cell.
    /// </summary>
    private struct C
    {
        public int X, Z;
        public int comp;
        public byte plane;
        public Kind kind;
        public bool walked;
        public bool outside;
        public bool planeFloor;
        /// <summary>Bit k is set when neighbour k (in the order of Dx/Dz) exists.</summary>
        public byte links;
    }

    /// <summary>The evidence of a cell, accumulated over ticks.</summary>
    private struct Ev
    {
        public float floorEv;
        public float obsEv;
        public float obsTop;
        public float px, pz, pn;
        public float planeH;
    }

    /// <summary>
    /// The cells, numbered in creation order (the order every pass enumerates them), in parallel
    /// arrays. Lookup by position goes through 8 × 8 chunks so that neighbouring positions share
    /// cache lines; the chunk table itself stays small. Nothing is ever removed singly.
    /// </summary>
    private sealed class CellMap
    {
        private const int Bits = 3, Side = 1 << Bits, Mask = Side - 1, Per = Side * Side;

        public C[] Core = new C[256];
        public Ev[] Evid = new Ev[256];
        /// <summary>The 8 neighbours of cell i at [8 i ..], in the order of Dx/Dz; -1 where no cell exists.</summary>
        public int[] Nb = new int[256 * 8];
        public int Count;

        private long[] chunkKeys = new long[64];
        private int[] chunkBase = new int[64]; // offset into pool + 1; 0 = free
        private int chunkShift = 64 - 6;
        private int chunkCount;
        private int[] pool = new int[Per * 16]; // cell number + 1; 0 = no cell
        private long lastChunk = long.MinValue;
        private int lastBase;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Home(long chunk) => (int)(((ulong)chunk * 0x9E3779B97F4A7C15UL) >> chunkShift);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Local(int x, int z) => ((x & Mask) << Bits) | (z & Mask);

        /// <summary>Pool offset of the chunk holding (x, z), or -1.</summary>
        private int ChunkOf(int x, int z)
        {
            long chunk = Key(x >> Bits, z >> Bits);
            if (chunk == lastChunk) return lastBase;
            int mask = chunkBase.Length - 1;
            int i = Home(chunk);
            while (true)
            {
                int b = chunkBase[i];
                if (b == 0) return -1;
                if (chunkKeys[i] == chunk)
                {
                    lastChunk = chunk;
                    lastBase = b - 1;
                    return b - 1;
                }
                i = (i + 1) & mask;
            }
        }

        /// <summary>The number of the cell at (x, z), or -1.</summary>
        public int Find(int x, int z)
        {
            int b = ChunkOf(x, z);
            return b < 0 ? -1 : pool[b + Local(x, z)] - 1;
        }

        /// <summary>Creates the cell at (x, z), which must not exist, and links it with its neighbours both ways.</summary>
        public int Add(int x, int z)
        {
            int b = ChunkOf(x, z);
            if (b < 0) b = NewChunk(x, z);
            if (Count == Core.Length)
            {
                Array.Resize(ref Core, Count * 2);
                Array.Resize(ref Evid, Count * 2);
                Array.Resize(ref Nb, Count * 16);
            }
            int id = Count++;
            Core[id] = new C { X = x, Z = z, comp = -1 };
            Evid[id] = new Ev { obsTop = -99f };
            pool[b + Local(x, z)] = id + 1;
            for (int k = 0; k < 8; k++)
            {
                int n = Find(x + Dx[k], z + Dz[k]);
                Nb[id * 8 + k] = n;
                if (n < 0) continue;
                Nb[n * 8 + (k ^ 1)] = id;
                Core[id].links |= (byte)(1 << k);
                Core[n].links |= (byte)(1 << (k ^ 1));
            }
            return id;
        }

        private int NewChunk(int x, int z)
        {
            if ((chunkCount + 1) * 2 > chunkBase.Length) GrowTable();
            int b = chunkCount * Per;
            if (b + Per > pool.Length) Array.Resize(ref pool, pool.Length * 2);
            chunkCount++;
            long chunk = Key(x >> Bits, z >> Bits);
            Put(chunk, b + 1);
            lastChunk = chunk;
            lastBase = b;
            return b;
        }

        private void Put(long chunk, int value)
        {
            int mask = chunkBase.Length - 1;
            int i = Home(chunk);
            while (chunkBase[i] != 0) i = (i + 1) & mask;
            chunkKeys[i] = chunk;
            chunkBase[i] = value;
        }

        private void GrowTable()
        {
            var oldKeys = chunkKeys;
            var oldBase = chunkBase;
            chunkKeys = new long[oldKeys.Length * 2];
            chunkBase = new int[oldBase.Length * 2];
            chunkShift--;
            for (int i = 0; i < oldBase.Length; i++)
                if (oldBase[i] != 0) Put(oldKeys[i], oldBase[i]);
        }

        public void Clear()
        {
            Count = 0;
            Array.Clear(chunkBase);
            Array.Clear(pool, 0, chunkCount * Per);
            chunkCount = 0;
            lastChunk = long.MinValue;
        }
    }
}
