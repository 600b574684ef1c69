namespace Orvane.Tracking.Models;

/// <summary>A model the tracker needs: its file name in the models folder and the tensors it must have.</summary>
public sealed record ModelSpec(string FileName, IReadOnlyList<ModelTensor> Inputs, IReadOnlyList<ModelTensor> Outputs)
{
    /// <summary>The model's name (file name without extension).</summary>
    public string Name => Path.GetFileNameWithoutExtension(FileName);

    /// <inheritdoc />
    public override string ToString() => Name;
}
