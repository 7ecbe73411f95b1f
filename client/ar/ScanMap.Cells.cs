using System.Runtime.CompilerServices;

namespace Vantor;

public sealed partial class ScanMap
{
    // Neighbour offsets; i ^ 1 is the opposite direction. The first four are the 4-neighbours
    // in the order the floor flood visits them.
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, -1, 1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, -1, 1 };

    [InlineArray(8)]
    private struct Ring { private C? first; }

    /// <summary>One grid cell. Cells are only ever dropped all at once.</summary>
    private sealed class C
    {
        public readonly int X, Z;
        public float floorEv;
        public float obsEv;
        public float obsTop = -99f;
        public float px, pz, pn;
        public bool walked;
        public bool outside;
        public byte plane;
        public float planeH;
        public bool planeFloor;
        public Kind kind;
        public int comp = -1;
        /// <summary>Visit stamp of the floor flood.</summary>
        public int mark;
        /// <summary>The 8 neighbours, in the order of Dx/Dz; null where no cell exists.</summary>
        public Ring nb;

        public C(int x, int z) { X = x; Z = z; }
    }

    /// <summary>
    /// Open-addressing hash map from cell key to cell that enumerates in insertion order.
    /// Nothing is ever removed singly, which keeps probing simple.
    /// </summary>
    private sealed class CellMap
    {
        private long[] keys = new long[256];
        private int[] slots = new int[256]; // index into List + 1; 0 = free
        private int shift = 64 - 8;
        public readonly List<C> List = new();

        public int Count => List.Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> shift);

        public C? Find(long key)
        {
            int mask = slots.Length - 1;
            int i = Home(key);
            while (true)
            {
                int s = slots[i];
                if (s == 0) return null;
                if (keys[i] == key) return List[s - 1];
                i = (i + 1) & mask;
            }
        }

        public void Add(long key, C c)
        {
            if ((List.Count + 1) * 2 > slots.Length) Grow();
            List.Add(c);
            Put(key, List.Count);
        }

        private void Put(long key, int slot)
        {
            int mask = slots.Length - 1;
            int i = Home(key);
            while (slots[i] != 0) i = (i + 1) & mask;
            keys[i] = key;
            slots[i] = slot;
        }

        private void Grow()
        {
            int size = slots.Length * 2;
            keys = new long[size];
            slots = new int[size];
            shift--;
            for (int j = 0; j < List.Count; j++) Put(Key(List[j].X, List[j].Z), j + 1);
        }

        public void Clear()
        {
            List.Clear();
            Array.Clear(slots);
        }
    }
}
