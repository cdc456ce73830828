namespace BraskTools;
