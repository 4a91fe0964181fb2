-- Entry point of the game: the host requires this module once the patch flow is done.
local greeting = require "game/greeting"
local config = require "game/config"

Main = Main or {}

function Main.start()
    print(greeting.text(config.playerName))
    print(string.format("sample content, version %s, %d heroes", config.version, #config.heroes))
end

Main.start()
return Main
