/// <summary>One device-side count of the older resource managers: no bounds, never saved.</summary>
internal sealed class LegacyCounter(int initial)
{
    public int Count { get; private set; } = initial;

    public void Add(int value) => Count += value;

    public void Deduct(int value) => Count -= value;

    public bool IsEnough(int value) => Count >= value;
}
