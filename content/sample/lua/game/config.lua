-- Values the sample game starts with.
return {
    version = "1",
    playerName = "",
    heroes = { "warrior", "mage", "archer" },
}
