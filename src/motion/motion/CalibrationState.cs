namespace Motion;

/// <summary>Calibration state carried by "/VMC/Ext/OK".</summary>
public enum CalibrationState
{
    Uncalibrated = 0,
    WaitingForCalibrating = 1,
    Calibrating = 2,
    Calibrated = 3,
}
