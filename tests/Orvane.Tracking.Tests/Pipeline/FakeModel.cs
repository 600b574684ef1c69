using Orvane.Tracking.Pipeline;

namespace Orvane.Tracking.Tests.Pipeline;

/// <summary>A model that answers from a function, counting its runs and whether it was disposed.</summary>
public sealed class FakeModel(string name, int size, Func<float[], float[][]> answer) : ITensorModel
{
    public string Name => name;
    public int InputWidth => size;
    public int InputHeight => size;
    public int Runs { get; private set; }
    public bool Disposed { get; private set; }
    public float[]? LastInput { get; private set; }

    public IReadOnlyList<float[]> Run(float[] input)
    {
        Runs++;
        LastInput = input;
        return answer(input);
    }

    public void Dispose() => Disposed = true;
}
