using System.Runtime.CompilerServices;

// Tests pin the SDK's clocks and time-outs through internal members.
[assembly: InternalsVisibleTo("Sdk.Tests")]
