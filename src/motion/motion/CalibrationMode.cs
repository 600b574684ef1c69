namespace Motion;

/// <summary>Calibration mode carried by "/VMC/Ext/OK".</summary>
public enum CalibrationMode
{
    Normal = 0,
    MR_Hand = 1,
    MR_Floor = 2,
}
