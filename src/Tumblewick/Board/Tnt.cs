using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Board;

/// <summary>A tile that explodes after a number of moves.</summary>
public sealed class Tnt : Behaviour
{
    public int Counter = 5;
    public Text? ExplodeCounter;

    protected override void Start() => UpdateExplodeCounter(Counter);

    /// <summary>A negative argument counts down by one; any other value replaces the count. Returns the count.</summary>
    public int UpdateExplodeCounter(int count)
    {
        Counter = count < 0 ? Counter - 1 : count;
        if (ExplodeCounter != null)
            ExplodeCounter.text = Counter.ToString();
        return Counter;
    }
}
