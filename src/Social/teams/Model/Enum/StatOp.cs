namespace ObrixSocial.Team.Model.Enum;

/// <summary>How a stat update applies its value; written "incr" and "set" on the wire.</summary>
public enum StatOp
{
    Incr = 0,
    Set = 1,
}
