namespace Tavro.Interpreter;

// The member names are the interpreter's own; callers print them in their messages.
#pragma warning disable CA1707

/// <summary>Result of registering a metadata image (<see cref="ILInterpreter.LoadMetadataForAotAssembly"/>).</summary>
public enum LoadImageErrorCode
{
    OK = 0,
    BAD_IMAGE = 1,
    NOT_IMPLEMENT = 2,
    AOT_ASSEMBLY_NOT_FIND = 3,
    HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY = 4,
    HOMOLOGOUS_ASSEMBLY_HAS_LOADED = 5,
    INVALID_HOMOLOGOUS_MODE = 6,
    PDB_BAD_FILE = 7,
    UNKNOWN_IMAGE_FORMAT = 8,
    UNSUPPORT_FORMAT_VERSION = 9,
    UNMATCH_FORMAT_VARIANT = 10,
}

#pragma warning restore CA1707

/// <summary>How a metadata image must relate to the ahead-of-time assembly it supplements.</summary>
public enum MetadataImageMode
{
    /// <summary>The image must be the very assembly compiled ahead of time into the player.</summary>
    Consistent = 0,

    /// <summary>The image may be any version of the assembly (a superset of the compiled one).</summary>
    SuperSet = 1,
}
