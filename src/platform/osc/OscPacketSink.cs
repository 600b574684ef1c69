namespace Orvane.Platform.Osc;

/// <summary>Receives one UDP payload; the span is valid only during the call.</summary>
public delegate void OscPacketSink(ReadOnlySpan<byte> packet);
