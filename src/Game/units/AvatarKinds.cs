using Engine;

namespace Arena;

// The seven hero kinds. Each gives its heroes the defaults of Avatar and nothing more: the
// differences between heroes are their definitions' values (see HeroRoster).
public sealed class AvatarAbrah : Avatar { }
public sealed class AvatarChowo : Avatar { }
public sealed class AvatarHolox : Avatar { }
public sealed class AvatarIron : Avatar { }
public sealed class AvatarRaja : Avatar { }
public sealed class AvatarTrunk : Avatar { }
public sealed class AvatarVelaria : Avatar { }

// Component kinds of heroes without behaviour of their own.
public sealed class Abilities : Component { }
public sealed class Attacks : Component { }
public class Item : Component { }
public sealed class ItemGloveOfHaste : Item { }
