// Look-around viewer over the six faces of a cube seen from its centre, drawn with CSS 3D transforms
// (no WebGL, so it runs on any browser, GPU or not). Drag turns the view, the wheel or a pinch zooms.
(function () {
  "use strict";
  var viewer = document.getElementById("viewer");
  var cube = document.getElementById("cube");
  if (!viewer || !cube) return;

  var MIN_FOV = 30, MAX_FOV = 110, MAX_PITCH = 89.5, HALF_SIDE = 512;
  // Each face seen from the centre, upright: the sides with world up at the top, the picture overhead with
  // its bottom edge towards the front, the one underfoot with its top edge towards the front.
  var PLACES = {
    front: "",
    right: "rotateY(-90deg) ",
    back: "rotateY(180deg) ",
    left: "rotateY(90deg) ",
    up: "rotateX(-90deg) ",
    down: "rotateX(90deg) "
  };
  var faces = Array.prototype.filter.call(cube.querySelectorAll("img.face"), function (img) {
    return PLACES.hasOwnProperty(img.getAttribute("data-face"));
  });
  // Degrees: yaw to the right, pitch upwards, and the field of view across the mean of the window's sides, so
  // that a phone held upright and a wide desktop window both see about as much.
  var view = { yaw: 0, pitch: 0, fov: 85 };
  var pointers = new Map();
  var pinch = null;
  var hint = document.querySelector(".hint");

  function clamp(v, lo, hi) { return Math.min(hi, Math.max(lo, v)); }

  // How far the eye is from the screen, in CSS pixels: that distance makes the field of view.
  function distance() {
    var side = Math.sqrt((viewer.clientWidth || 1) * (viewer.clientHeight || 1));
    return (side / 2) / Math.tan(view.fov * Math.PI / 360);
  }

  function render() {
    // The eye sits at the cube's centre.
    var p = distance();
    var camera = "perspective(" + p + "px) translateZ(" + p + "px) rotateX(" + view.pitch + "deg) rotateY(" + view.yaw + "deg) ";
    viewer.setAttribute("data-distance", p.toFixed(2));
    faces.forEach(function (img) {
      img.style.transform = camera + PLACES[img.getAttribute("data-face")] + "translateZ(" + -HALF_SIDE + "px)";
    });
  }

  // One pixel of drag moves the picture under the pointer by one pixel (at the centre).
  function degreesPerPixel() { return 180 / Math.PI / distance(); }

  function turn(dx, dy) {
    var k = degreesPerPixel();
    view.yaw = ((view.yaw - dx * k) % 360 + 360) % 360;
    view.pitch = clamp(view.pitch + dy * k, -MAX_PITCH, MAX_PITCH);
    render();
  }

  function zoom(factor) {
    view.fov = clamp(view.fov * factor, MIN_FOV, MAX_FOV);
    render();
  }

  function spread() {
    var p = Array.from(pointers.values());
    return Math.hypot(p[0].x - p[1].x, p[0].y - p[1].y) || 1;
  }

  function hideHint() { if (hint) hint.classList.add("gone"); }

  viewer.addEventListener("pointerdown", function (e) {
    if (e.pointerType === "mouse" && e.button !== 0) return;
    viewer.setPointerCapture(e.pointerId);
    pointers.set(e.pointerId, { x: e.clientX, y: e.clientY });
    pinch = pointers.size === 2 ? { spread: spread(), fov: view.fov } : null;
    viewer.classList.add("dragging");
    hideHint();
    e.preventDefault();
  });

  viewer.addEventListener("pointermove", function (e) {
    var last = pointers.get(e.pointerId);
    if (!last) return;
    var dx = e.clientX - last.x, dy = e.clientY - last.y;
    last.x = e.clientX;
    last.y = e.clientY;
    if (pointers.size === 1) turn(dx, dy);
    else if (pinch && pointers.size === 2) {
      view.fov = clamp(pinch.fov * pinch.spread / spread(), MIN_FOV, MAX_FOV);
      render();
    }
  });

  function release(e) {
    if (!pointers.delete(e.pointerId)) return;
    // The finger left on the glass goes on turning from where it is.
    pinch = pointers.size === 2 ? { spread: spread(), fov: view.fov } : null;
    if (pointers.size === 0) viewer.classList.remove("dragging");
  }
  viewer.addEventListener("pointerup", release);
  viewer.addEventListener("pointercancel", release);

  viewer.addEventListener("wheel", function (e) {
    e.preventDefault();
    var delta = e.deltaMode === 1 ? e.deltaY * 16 : e.deltaY;
    zoom(Math.exp(delta * 0.001));
    hideHint();
  }, { passive: false });

  viewer.addEventListener("keydown", function (e) {
    var step = 40;
    switch (e.key) {
      case "ArrowLeft": turn(step, 0); break;
      case "ArrowRight": turn(-step, 0); break;
      case "ArrowUp": turn(0, step); break;
      case "ArrowDown": turn(0, -step); break;
      case "+": case "=": zoom(0.9); break;
      case "-": zoom(1 / 0.9); break;
      default: return;
    }
    e.preventDefault();
    hideHint();
  });

  window.addEventListener("resize", render);
  render();
  viewer.focus({ preventScroll: true });
})();
