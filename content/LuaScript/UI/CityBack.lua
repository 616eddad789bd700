-- The main city's back button: a click goes back to the main menu (as the Escape key does, GameUI.OnEscape).

local W = {}

function W:StartWindow(win)
    UIEventListener.Get(win:getChild("BackBtn")).onClick = function(go)
        GameUI.BackFromCity()
    end
    return 2
end

function W:OpenWins(data)
    GameFrameWork.LogManager.instance:LogNormal("[GameUI] city back button shown")
end

-- Each window gets its own table with the functions above.
function main()
    return GameUI.Instance(W)
end
